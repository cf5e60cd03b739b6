/*
 * Checks that a named sprite animation shows the right frame for the elapsed world time. Make
 * builds an object with a renderer and an animator holding a looping and a one-shot animation; the
 * tests step the world, then read the sprite's name and the list that the AnimationEnd handler
 * fills.
 */
using QZ.Engine.Animation;
using QZ.Engine.Rendering;

namespace QZ.Engine.Tests.Animation;

public class SpriteAnimatorTests
{
    private static readonly Texture sheet = Texture.Solid(40, 10, Color.White, "sheet");

    /// <summary>
    /// Frame i is cut at x = i * 10 from a sheet 40 wide, so n above 4 would leave the sheet.
    /// </summary>
    private static Sprite[] Frames(int n) =>
        Enumerable.Range(0, n).Select(i => new Sprite(sheet, new RectF(i * 10, 0, 10, 10), name: $"f{i}")).ToArray();

    private static (SpriteAnimator, SpriteRenderer, List<string>) Make(World world)
    {
        var obj = world.Create("burst");
        var renderer = obj.AddComponent<SpriteRenderer>();
        var animator = obj.AddComponent<SpriteAnimator>();
        animator.animations =
        [
            new SpriteAnimation { name = "spin", frames = Frames(4), frameRate = 8, loop = true },
            new SpriteAnimation { name = "pop", frames = Frames(2), frameRate = 4, loop = false },
        ];
        var ends = new List<string>();
        animator.AnimationEnd += (_, name) => ends.Add(name);
        return (animator, renderer, ends);
    }

    /// <summary>
    /// At 8 frames a second, one 0.125 s step advances one frame; 9 steps wrap the four frames
    /// twice and land on f1.
    /// </summary>
    [Theory]
    [InlineData(0, "f0")]
    [InlineData(1, "f1")]
    [InlineData(3, "f3")]
    [InlineData(4, "f0")]
    [InlineData(9, "f1")]
    public void LoopingAnimationShowsTheFrameOfTheTime(int frames, string shown)
    {
        var world = new World();
        var (animator, renderer, _) = Make(world);
        Assert.True(animator.Play("spin"));
        world.RunFrames(frames, 0.125);
        Assert.Equal(shown, renderer.Sprite!.Name);
    }

    [Fact]
    public void OneShotHoldsItsLastFrameAndReportsItsEndOnce()
    {
        var world = new World();
        var (animator, renderer, ends) = Make(world);
        animator.Play("pop");
        // Two frames at 4 a second last 0.5 s; running 1.25 s would expose a repeated end event.
        world.RunFrames(10, 0.125);
        Assert.False(animator.IsPlaying);
        Assert.Equal("f1", renderer.Sprite!.Name);
        Assert.Equal(["pop"], ends);
    }

    [Fact]
    public void SpeedScalesAndUnknownNamesAreLogged()
    {
        var world = new World();
        var (animator, renderer, ends) = Make(world);
        animator.speed = 2;
        animator.Play("spin");
        // 0.125 s at double speed counts as 0.25 s, and 0.25 * 8 gives frame 2.
        world.RunFrames(1, 0.125);
        Assert.Equal("f2", renderer.Sprite!.Name);
        Assert.False(animator.Play("fly"));
        Assert.Equal("spin", animator.CurrentAnimation);
        Assert.Contains(world.Memory().Messages(QZ.Engine.Logging.LogLevel.Error), m => m.Contains("no animation 'fly'"));
    }
}
