namespace QZ.Client.data;

/// Base of every table class. It must stay without fields: the binary table files hold only
/// the table's own members.
[Serializable]
public class ExcelBase
{
    /// Called once after a cached load, before the table is handed out; may index the records.
    public virtual void Init()
    {
    }
}
