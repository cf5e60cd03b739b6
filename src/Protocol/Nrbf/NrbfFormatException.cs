namespace QZ.Protocol.Nrbf;

/// A stream that is not one of the shapes we read, or a value we cannot write.
public class NrbfFormatException : Exception
{
    public NrbfFormatException(string message)
        : base(message)
    {
    }
}
