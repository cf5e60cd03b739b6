using QZ.Client.startup;
using QZ.Engine;
using QZ.Engine.Platform;

namespace QZ.Client.data;

/// The system clipboard's text.
public class TxTools : Singleton<TxTools>
{
    /// The clipboard used; defaults to the current world's.
    public IClipboard? Clipboard { get; set; }

    private IClipboard? Current => Clipboard ?? World.Current?.App.Clipboard;

    public string GetCopyMsg() => Current?.Text ?? "";

    public void SetCopyMsg(string msg)
    {
        if (Current is { } clipboard)
        {
            clipboard.Text = msg;
        }
    }
}
