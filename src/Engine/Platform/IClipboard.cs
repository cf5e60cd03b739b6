namespace QZ.Engine.Platform;

/// The system clipboard's text.
public interface IClipboard
{
    string Text { get; set; }
}
