namespace QZ.Engine.Platform;

/// A clipboard that lives in the process (headless runs and tests).
public sealed class MemoryClipboard : IClipboard
{
    private string text = "";

    public string Text
    {
        get => text;
        set => text = value ?? "";
    }
}
