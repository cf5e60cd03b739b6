namespace QZ.Client.ui;

/// Identifiers of the messages a window can be sent.
public enum UIMsgID
{
    None = 0,
}
