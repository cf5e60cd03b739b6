namespace QZ.Engine.UI;

public enum InputContentType
{
    Standard,
    /// Shown masked; never copied or cut to the clipboard.
    Password,
}
