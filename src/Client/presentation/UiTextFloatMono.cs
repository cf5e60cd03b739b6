/*
 * Moves a text upward and fades it over duration seconds. Enabling the object restarts the run,
 * which lets pooled texts be reused, and the last tick returns it to QZTextManager, through
 * QZTextMono.Recycle where there is one.
 */
using QZ.Engine.Scene;
using QZ.Engine.UI;

namespace QZ.Client.presentation;

/// The floating text's own animation: rises and fades, then hands the text back.
public class UiTextFloatMono : Component
{
    public float duration = 0.8f;
    public float rise = 60f;

    private float t;
    private QZTextMono? text;
    private Text? element;

    protected override void OnEnable()
    {
        t = 0;
        text = Owner.GetComponentInChildren<QZTextMono>(true);
        element = Owner.GetComponentInChildren<Text>(true);
        SetAlpha(1f);
    }

    protected override void FixedTick()
    {
        float dt = World?.Time.FixedDelta ?? 0.02f;
        t += dt;
        var rect = Owner.GetComponent<RectTransform>();
        if (rect != null)
        {
            // The steps add up to about rise units over the whole duration.
            rect.AnchoredPosition += new System.Numerics.Vector2(0, rise * dt / duration);
        }

        // Opaque for the first half, then linear to zero: with duration 0.8, t = 0.6 gives 2 - 1.5
        // = 0.5.
        SetAlpha(t < duration * 0.5f ? 1f : Math.Max(0f, 2f - 2f * t / duration));
        if (t >= duration)
        {
            t = 0;
            if (text != null)
            {
                text.Recycle();
            }
            else
            {
                QZTextManager.Instance.RecycleObj(Owner);
            }
        }
    }

    private void SetAlpha(float a)
    {
        if (element != null)
        {
            element.Color = element.Color with { A = a };
        }
    }
}
