using System.Numerics;
using QZ.Engine.Rendering;

namespace QZ.Engine.UI;

/// A sprite (or a plain colour when it has none) stretched over the rectangle, optionally
/// filled only in part: a horizontal or vertical bar, or a radial sweep.
public sealed class Image : Graphic
{
    private float fillAmount = 1;

    public Sprite? Sprite { get; set; }

    public ImageType Type { get; set; }

    public FillMethod FillMethod { get; set; } = FillMethod.Radial360;

    /// Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.
    public int FillOrigin { get; set; }

    public bool FillClockwise { get; set; } = true;

    /// Share of the image shown when filled, clamped to 0..1.
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = Math.Clamp(value, 0, 1);
    }

    /// Resizes the rectangle to the sprite's size in pixels (one canvas unit per pixel).
    public void SetNativeSize()
    {
        if (Sprite == null || RectTransform is not { } rt)
        {
            return;
        }

        rt.SetSizeWithCurrentAnchors(new Vector2(Sprite.Rect.Width, Sprite.Rect.Height));
    }

    private (Sprite?, ImageType, FillMethod, int, bool, float) drawn;

    private protected override bool ContentUnchanged() =>
        drawn == (Sprite, Type, FillMethod, FillOrigin, FillClockwise, fillAmount);

    private protected override void RememberContent() =>
        drawn = (Sprite, Type, FillMethod, FillOrigin, FillClockwise, fillAmount);

    internal override void Draw(UIDrawContext context, ScreenRect rect)
    {
        ScreenRect source = Sprite == null ? default : new ScreenRect(Sprite.Rect.X, Sprite.Rect.Y, Sprite.Rect.Width, Sprite.Rect.Height);
        if (Type == ImageType.Filled && FillMethod == FillMethod.Radial360)
        {
            if (fillAmount > 0)
            {
                context.Add(RadialFill.Build(rect, source, Sprite?.Texture, DrawColor, fillAmount, FillOrigin, FillClockwise));
            }

            return;
        }
        if (Type == ImageType.Sliced && Sprite != null && Sprite.Border != Vector4.Zero)
        {
            DrawSliced(context, rect, source);
            return;
        }
        if (Type == ImageType.Filled)
        {
            (rect, source) = LinearFill(rect, source);
        }

        if (rect.Width <= 0 || rect.Height <= 0)
        {
            return;
        }

        if (Sprite == null)
        {
            context.Add(new UIDrawCommand(UIDrawKind.Rect, rect, DrawColor));
        }
        else
        {
            context.Add(new UIDrawCommand(UIDrawKind.Sprite, rect, DrawColor) { Texture = Sprite.Texture, Source = source });
        }
    }

    /// Nine pieces: corners at their pixel size (times the canvas scale), edges stretched one way,
    /// the centre both ways. Borders shrink together when the rectangle is smaller than they are.
    private void DrawSliced(UIDrawContext context, ScreenRect rect, ScreenRect source)
    {
        Vector4 b = Sprite!.Border;   // left, bottom, right, top in sprite pixels
        float scale = context.Scale;
        float left = b.X * scale, right = b.Z * scale, top = b.W * scale, bottom = b.Y * scale;
        float fitX = left + right > rect.Width && left + right > 0 ? rect.Width / (left + right) : 1;
        float fitY = top + bottom > rect.Height && top + bottom > 0 ? rect.Height / (top + bottom) : 1;
        left *= fitX; right *= fitX; top *= fitY; bottom *= fitY;
        float[] dx = [rect.X, rect.X + left, rect.Right - right, rect.Right];
        float[] dy = [rect.Y, rect.Y + top, rect.Bottom - bottom, rect.Bottom];
        float[] sx = [source.X, source.X + b.X, source.Right - b.Z, source.Right];
        float[] sy = [source.Y, source.Y + b.W, source.Bottom - b.Y, source.Bottom];
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                var d = new ScreenRect(dx[col], dy[row], dx[col + 1] - dx[col], dy[row + 1] - dy[row]);
                var s = new ScreenRect(sx[col], sy[row], sx[col + 1] - sx[col], sy[row + 1] - sy[row]);
                if (d.Width > 0 && d.Height > 0 && s.Width > 0 && s.Height > 0)
                {
                    context.Add(new UIDrawCommand(UIDrawKind.Sprite, d, DrawColor) { Texture = Sprite.Texture, Source = s });
                }
            }
        }
    }

    private (ScreenRect Dest, ScreenRect Source) LinearFill(ScreenRect d, ScreenRect s)
    {
        float f = fillAmount;
        if (FillMethod == FillMethod.Horizontal)
        {
            return FillOrigin == 1
                ? (d with { X = d.Right - d.Width * f, Width = d.Width * f }, s with { X = s.Right - s.Width * f, Width = s.Width * f })
                : (d with { Width = d.Width * f }, s with { Width = s.Width * f });
        }
        // Window y runs down, so "from the bottom" keeps the lower part of both rectangles.
        return FillOrigin == 1
            ? (d with { Height = d.Height * f }, s with { Height = s.Height * f })
            : (d with { Y = d.Bottom - d.Height * f, Height = d.Height * f }, s with { Y = s.Bottom - s.Height * f, Height = s.Height * f });
    }
}
