using System.Numerics;
using QZ.Engine.Audio;
using QZ.Engine.Input;
using QZ.Engine.Rendering;
using QZ.Engine.Scene;

namespace QZ.App.Scenes;

/// Shows one gallery page at a time: the pages turn by themselves every few seconds until a
/// key is pressed (Left/Right turn them by hand); a click on a sound-board cell plays it.
public sealed class GalleryPager : Component
{
    public readonly List<SceneObject> Pages = [];

    /// Sound-board cells: their rectangle in world units and the clip they play.
    public readonly List<(Vector2 Center, Vector2 Size, AudioClip Clip, ShapeRenderer Panel)> Sounds = [];

    public AudioSource? Speaker;

    private int manual = -1;
    private int shown = -1;

    /// The page on screen.
    public int Current => shown;

    protected override void FrameTick()
    {
        var world = World!;
        var input = world.Input;
        if (input.GetKeyDown(Key.Right) || input.GetKeyDown(Key.Left))
        {
            int from = manual >= 0 ? manual : shown;
            manual = (from + (input.GetKeyDown(Key.Right) ? 1 : Pages.Count - 1)) % Pages.Count;
        }
        int page = manual >= 0 ? manual : (int)(world.Time.UnscaledNow / GalleryLayout.PageSeconds) % Math.Max(1, Pages.Count);
        if (page != shown)
        {
            for (int i = 0; i < Pages.Count; i++)
            {
                Pages[i].SetActive(i == page);
            }

            shown = page;
        }
        if (Speaker != null && input.GetMouseButtonDown(MouseButton.Left) && Pages.Count > 0 && Pages[^1].ActiveSelf)
        {
            var point = CameraView.Default(world.Screen).ScreenToWorld(input.MousePosition);
            foreach (var (center, size, clip, panel) in Sounds)
            {
                bool hit = MathF.Abs(point.X - center.X) <= size.X / 2 && MathF.Abs(point.Y - center.Y) <= size.Y / 2;
                panel.Color = hit ? GalleryScene.PanelLit : GalleryScene.Panel;
                if (hit)
                {
                    Speaker.PlayOneShot(clip);
                }
            }
        }
    }
}
