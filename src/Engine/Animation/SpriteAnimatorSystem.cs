using QZ.Engine.Systems;

namespace QZ.Engine.Animation;

/// Advances every live <see cref="SpriteAnimator"/> once per frame over a dense array.
public sealed class SpriteAnimatorSystem : WorldSystem
{
    private SpriteAnimator[] items = new SpriteAnimator[32];
    private int count;

    public override int Order => 100;

    public int Count => count;

    internal void Add(SpriteAnimator a)
    {
        if (a.denseIndex >= 0)
            return;
        if (count == items.Length)
            Array.Resize(ref items, count * 2);
        a.denseIndex = count;
        items[count++] = a;
    }

    internal void Remove(SpriteAnimator a)
    {
        int i = a.denseIndex;
        if (i < 0 || i >= count || items[i] != a)
            return;
        count--;
        items[i] = items[count];
        items[i].denseIndex = i;
        items[count] = null!;
        a.denseIndex = -1;
    }

    protected internal override void FrameStep(float dt)
    {
        for (int i = 0; i < count; i++)
        {
            var a = items[i];
            try
            {
                a.Advance(dt);
            }
            catch (Exception e)
            {
                World.Log.Error($"sprite animator of '{a.Owner.Name}' failed: {e}");
            }
            if (i < count && items[i] != a)
                i--;
        }
    }
}
