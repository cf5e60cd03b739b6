using QZ.Client.ui;
using QZ.Engine.Rendering;
using QZ.Engine.Scene;
using QZ.Engine.UI;

namespace HotILRuntime;

/// A short full-screen tint that fades out: red when the hero is hit, gold on a level-up, a
/// longer red-orange when a boss arrives. Nothing shows while the flashes switch is off. It fades
/// on unscaled time, so a flash that opens a paused choice still dies away.
public sealed class ScreenFlash(SceneObject? overlay)
{
    public static readonly Color Hit = new(0.9f, 0.1f, 0.05f, 0.3f);
    public static readonly Color LevelUp = new(1f, 0.85f, 0.4f, 0.35f);
    public static readonly Color Boss = new(0.95f, 0.35f, 0.1f, 0.45f);
    public const float HitSeconds = 0.25f;
    public const double HitRepeatSeconds = 1;
    public const float LevelUpSeconds = 0.4f;
    public const float BossSeconds = 0.6f;

    private readonly Image? image = overlay?.GetComponent<Image>();
    private Color color;
    private float left;
    private float length;

    /// The tint's strength now, 0 when nothing shows.
    public float Alpha => image is { } i && overlay!.ActiveSelf ? i.Color.A : 0;

    /// Starts a flash unless the switch is off or a stronger one is still showing.
    public void Flash(Color tint, float seconds)
    {
        if (image == null || !ClaritySettings.Instance.Flashes || Alpha >= tint.A / 2)
        {
            return;
        }

        (color, left, length) = (tint, seconds, seconds);
        Apply();
    }

    public void Update(float unscaledSeconds)
    {
        if (left <= 0)
        {
            return;
        }

        left = ClaritySettings.Instance.Flashes ? Math.Max(0, left - unscaledSeconds) : 0;
        Apply();
    }

    private void Apply()
    {
        float a = length > 0 ? color.A * (left / length) : 0;
        image!.Color = color with { A = a };
        overlay!.SetActive(a > 0);
    }
}
