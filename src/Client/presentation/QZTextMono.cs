using QZ.Engine.Rendering;
using QZ.Engine.Scene;
using QZ.Engine.UI;

namespace QZ.Client.presentation;

/// The text inside a floating text object; the object's animation calls <see cref="Recycle"/>
/// when it ends.
public class QZTextMono : Component
{
    public Text? txMsg;

    public void Init(string msg, int size)
    {
        txMsg ??= Owner.GetComponentInChildren<Text>(true);
        if (txMsg == null)
        {
            return;
        }

        txMsg.FontSize = size;
        txMsg.Value = msg;
    }

    /// Hands the text object (this component's parent) back to the text pool.
    public void Recycle()
    {
        var obj = Transform.Parent?.Owner ?? Owner;
        QZTextManager.Instance.RecycleObj(obj);
    }

    public void Dispose()
    {
        if (txMsg != null)
        {
            txMsg.Color = Color.White;
            txMsg.Value = "";
        }
        txMsg = null;
    }
}
