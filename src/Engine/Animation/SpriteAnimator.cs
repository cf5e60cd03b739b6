using QZ.Engine.Rendering;
using QZ.Engine.Scene;

namespace QZ.Engine.Animation;

/// Plays frame animations by name on a <see cref="SpriteRenderer"/> (its own object's unless
/// <see cref="target"/> names one). While live it is advanced by the world's
/// <see cref="SpriteAnimatorSystem"/> each frame.
public sealed class SpriteAnimator : Component, IDenseMember
{
    public SpriteAnimation[] animations = [];

    /// Played when the component goes live; empty for none.
    public string playOnEnable = "";

    /// Speed factor (times the world's time scale).
    public float speed = 1f;

    /// The renderer whose sprite is set; null: the one on this object.
    public SpriteRenderer? target;

    [NonSerialized] private int current = -1;
    [NonSerialized] private float time;
    [NonSerialized] private int frame = -1;
    [NonSerialized] private bool playing;
    [NonSerialized] private int denseIndex = -1;

    int IDenseMember.DenseIndex
    {
        get => denseIndex;
        set => denseIndex = value;
    }

    /// Raised when a non-looping animation shows its last frame to the end, with its name.
    /// Also raised at the end of each pass of a looping one.
    public event Action<SpriteAnimator, string>? AnimationEnd;

    public bool IsPlaying => playing;

    /// Name of the animation playing or last played, or null.
    public string? CurrentAnimation => current < 0 ? null : animations[current].name;

    /// Index of the frame shown, -1 before any.
    public int CurrentFrame => frame;

    /// Seconds into the current animation.
    public float Time => time;

    /// Plays an animation from its first frame; false (and nothing changes) when the name is
    /// unknown. Playing the one already playing restarts it only when asked.
    public bool Play(string name, bool restart = false)
    {
        int index = Find(name);
        if (index < 0)
        {
            World?.Log.Error($"sprite animator of '{Owner.Name}' has no animation '{name}'");
            return false;
        }
        if (index == current && playing && !restart)
        {
            return true;
        }

        current = index;
        time = 0;
        frame = -1;
        playing = true;
        ShowFrame(0);
        return true;
    }

    /// Stops where it is; the frame shown stays.
    public void Stop() => playing = false;

    public bool Has(string name) => Find(name) >= 0;

    internal void Advance(float dt)
    {
        if (!playing || current < 0)
        {
            return;
        }

        var anim = animations[current];
        float duration = anim.Duration;
        if (duration <= 0)
        {
            playing = false;
            return;
        }
        time += dt * speed;
        if (time >= duration)
        {
            if (anim.loop)
            {
                time %= duration;
                AnimationEnd?.Invoke(this, anim.name);
            }
            else
            {
                time = duration;
                playing = false;
                ShowFrame(anim.frames.Length - 1);
                AnimationEnd?.Invoke(this, anim.name);
                return;
            }
        }
        ShowFrame(Math.Min((int)(time * anim.frameRate), anim.frames.Length - 1));
    }

    private void ShowFrame(int index)
    {
        if (index == frame || current < 0)
        {
            return;
        }

        frame = index;
        var frames = animations[current].frames;
        var renderer = target ?? Owner.GetComponent<SpriteRenderer>();
        if (renderer is not null && (uint)index < (uint)frames.Length)
        {
            renderer.Sprite = frames[index];
        }
    }

    private int Find(string name)
    {
        for (int i = 0; i < animations.Length; i++)
        {
            if (string.Equals(animations[i].name, name, StringComparison.Ordinal))
            {
                return i;
            }
        }
        return -1;
    }

    internal override void OnLive(World world)
    {
        world.GetOrAddSystem<SpriteAnimatorSystem>().Add(this);
        if (playOnEnable.Length > 0)
        {
            Play(playOnEnable, restart: true);
        }
    }

    internal override void OnUnlive(World world) => world.GetSystem<SpriteAnimatorSystem>()?.Remove(this);
}
