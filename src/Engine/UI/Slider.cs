/*
 * Keeps a number within two bounds and mirrors it in the anchors of a fill and a handle rectangle.
 * Pointer presses and drags become a fraction of the slider's own rectangle, which normalizedValue
 * converts to a value. Every change of value or bounds goes through Set, which clamps, stores,
 * redraws and only then may notify listeners.
 */
using System.Numerics;

namespace QZ.Engine.UI;

/// A value between a minimum and a maximum, set by pressing or dragging along the slider's
/// rectangle. The fill rectangle's anchors follow the value, and so does the handle.
public sealed class Slider : Selectable
{
    private float current;
    private float min;
    private float max = 1;

    // Listeners belong to one instance: a copy made from a template starts with none.
    [field: NonSerialized]
    public UIEvent<float> onValueChanged { get; } = new();

    public RectTransform? FillRect { get; set; }
    public RectTransform? HandleRect { get; set; }
    /// <summary>
    /// Changing this, WholeNumbers or either rectangle does not redraw by itself; the anchors
    /// follow at the next Set or Awake.
    /// </summary>
    public SliderDirection Direction { get; set; }
    public bool WholeNumbers { get; set; }

    public float minValue
    {
        get => min;
        // A new bound can move the value without raising the event. Assign bounds before the
        // value: 8 assigned while the maximum is still 1 is stored as 1.
        set { min = value; Set(current, notify: false); }
    }

    public float maxValue
    {
        get => max;
        set { max = value; Set(current, notify: false); }
    }

    public float value
    {
        get => current;
        set => Set(value, notify: true);
    }

    public float normalizedValue
    {
        // Equal bounds give 0 instead of a division by zero. With bounds 10 and 0 the fraction
        // still runs from min to max, so 7.5 gives 0.25.
        get => max == min ? 0 : (current - min) / (max - min);
        set => Set(min + (max - min) * value, notify: true);
    }

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    protected internal override void Awake() => UpdateVisuals();

    protected internal override void OnPointerDown(PointerData pointer) => SetFromPointer(pointer);

    protected internal override void OnDrag(PointerData pointer) => SetFromPointer(pointer);

    private void SetFromPointer(PointerData pointer)
    {
        if (!IsInteractive || Owner.GetComponent<RectTransform>() is not { } rt)
        {
            return;
        }

        UIRect r = rt.Rect;
        Vector2 p = pointer.Position;
        // With X 100 and width 200, a pointer at 150 gives 0.25 left to right and 0.75 right to
        // left. An empty rectangle gives 0, and positions past the ends are clamped below.
        float t = Direction switch
        {
            SliderDirection.LeftToRight => r.Width <= 0 ? 0 : (p.X - r.X) / r.Width,
            SliderDirection.RightToLeft => r.Width <= 0 ? 0 : (r.X + r.Width - p.X) / r.Width,
            SliderDirection.BottomToTop => r.Height <= 0 ? 0 : (p.Y - r.Y) / r.Height,
            _ => r.Height <= 0 ? 0 : (r.Y + r.Height - p.Y) / r.Height,
        };
        normalizedValue = Math.Clamp(t, 0, 1);
    }

    private void Set(float v, bool notify)
    {
        // Ordering the bounds lets min exceed max, where Math.Clamp would otherwise throw. NaN
        // becomes the lower bound.
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        float clamped = Math.Clamp(float.IsNaN(v) ? lo : v, lo, hi);
        if (WholeNumbers)
        {
            clamped = MathF.Round(clamped);
        }

        if (clamped == current)
        {
            // The same value can sit at a different fraction after a bound changes, so the anchors
            // are refreshed even here.
            UpdateVisuals();
            return;
        }
        // Stored and drawn before the event, so a listener that reads the slider sees the new
        // state.
        current = clamped;
        UpdateVisuals();
        if (notify)
        {
            onValueChanged.Invoke(clamped);
        }
    }

    private void UpdateVisuals()
    {
        float n = Math.Clamp(normalizedValue, 0, 1);
        bool horizontal = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        bool reverse = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        if (FillRect != null)
        {
            Vector2 lower = Vector2.Zero, upper = Vector2.One;
            if (horizontal)
            {
                if (reverse)
                {
                    // A reversed fill stays attached to the far edge: at 0.25 it spans 0.75 to 1.
                    lower.X = 1 - n;
                }
                else
                {
                    upper.X = n;
                }
            }
            else if (reverse)
            {
                lower.Y = 1 - n;
            }
            else
            {
                upper.Y = n;
            }

            FillRect.AnchorMin = lower;
            FillRect.AnchorMax = upper;
        }
        if (HandleRect != null)
        {
            float at = reverse ? 1 - n : n;
            // Both anchors meet at one point along the slide axis and span the full parent across
            // it.
            HandleRect.AnchorMin = horizontal ? new Vector2(at, 0) : new Vector2(0, at);
            HandleRect.AnchorMax = horizontal ? new Vector2(at, 1) : new Vector2(1, at);
        }
    }
}
