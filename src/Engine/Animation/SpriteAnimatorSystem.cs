using QZ.Engine.Systems;

namespace QZ.Engine.Animation;

/// Advances every live <see cref="SpriteAnimator"/> once per frame over a dense array.
public sealed class SpriteAnimatorSystem : WorldSystem
{
    private readonly DenseList<SpriteAnimator> members = new();

    public override int Order => 100;

    public int Count => members.Count;

    internal void Add(SpriteAnimator a) => members.Add(a);

    internal void Remove(SpriteAnimator a) => members.Remove(a);

    protected internal override void FrameStep(float dt) =>
        members.Step(dt, static (a, t) => a.Advance(t), World.Log, "sprite animator");
}
