namespace QZ.ContentBuilder.Tables;

/// A source table that cannot be converted; the message names the file and the reason.
public sealed class TableBuildException : Exception
{
    public TableBuildException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}
