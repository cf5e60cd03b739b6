using QZ.Engine.Logging;

namespace QZ.Engine.Animation;

/// The posed skeleton and tracks behind a skeleton component, made on first use from the
/// component's data and remade when the data changes.
internal sealed class SkeletonRig
{
    public Skeleton? Skeleton { get; private set; }

    public AnimationState? State { get; private set; }

    /// Builds the instance for the data if it is not built for it yet; false without data.
    public bool Ensure(SkeletonData? data, string animationName, bool loop, float defaultMix, Log? log)
    {
        if (State is not null && State.Data == data)
        {
            return true;
        }

        Skeleton = null;
        State = null;
        if (data is null)
        {
            return false;
        }

        Skeleton = new Skeleton(data);
        State = new AnimationState(data) { Log = log, DefaultMix = defaultMix > 0 && float.IsFinite(defaultMix) ? defaultMix : 0 };
        if (animationName.Length > 0)
        {
            State.SetAnimation(0, animationName, loop);
        }

        return true;
    }

    /// Gives an instance made outside any world (on a template) the log of the world it joins.
    public void JoinLog(Log log)
    {
        if (State is not null)
        {
            State.Log ??= log;
        }
    }

    public void Drop()
    {
        Skeleton = null;
        State = null;
    }

    /// The current animation of track 0 (null: none).
    public string? AnimationName => State?.GetCurrent(0)?.AnimationName;

    /// Plays another animation on track 0; the same one changes nothing, none clears the track.
    public void SetAnimationName(string? name, bool loop)
    {
        if (State is null)
        {
            return;
        }

        if (string.IsNullOrEmpty(name))
        {
            State.ClearTrack(0);
        }
        else if (State.GetCurrent(0)?.AnimationName != name)
        {
            State.SetAnimation(0, name, loop);
        }
    }

    public void Advance(float dt)
    {
        State!.Update(dt);
        Pose();
    }

    public void Pose()
    {
        State!.Apply(Skeleton!);
        Skeleton!.UpdateWorldTransform();
    }
}
