namespace QZ.Engine.Animation;

/// A skeleton or its atlas that cannot be used; the message names the file and the reason.
public sealed class SkeletonFormatException : FormatException
{
    public SkeletonFormatException(string file, string reason)
        : base($"{file}: {reason}")
    {
        File = file;
        Reason = reason;
    }

    /// The skeleton or atlas file.
    public string File { get; }

    /// What is wrong with it.
    public string Reason { get; }
}
