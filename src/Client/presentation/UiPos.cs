using System.Numerics;
using QZ.Engine.Scene;
using QZ.Engine.UI;

namespace QZ.Client.presentation;

/// Places UI objects at positions relative to the screen centre, given in screen pixels: the
/// canvas is scaled to its reference resolution, so pixels become canvas units here.
public static class UiPos
{
    public static void SetLocal(SceneObject obj, Vector3 pos)
    {
        obj.Transform.LocalPosition = pos;
        var rect = obj.GetComponent<RectTransform>();
        if (rect == null)
        {
            return;
        }

        float scale = rect.Canvas?.RootCanvas.ScaleFactor ?? 1f;
        if (scale <= 0)
        {
            scale = 1f;
        }

        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = new Vector2(pos.X, pos.Y) / scale;
    }

    public static Vector3 GetLocal(SceneObject obj)
    {
        var rect = obj.GetComponent<RectTransform>();
        if (rect == null)
        {
            return obj.Transform.LocalPosition;
        }

        float scale = rect.Canvas?.RootCanvas.ScaleFactor ?? 1f;
        return new Vector3(rect.AnchoredPosition * (scale <= 0 ? 1f : scale), 0);
    }
}
