using System.Numerics;
using QZ.Engine.Rendering;

namespace QZ.Engine.Animation;

/// Shows an animated skeleton at its object: the component game code finds with GetComponent.
/// Its <see cref="Skeleton"/> and <see cref="AnimationState"/> are made on first use from
/// <see cref="skeletonData"/> and kept while the object is pooled; a copy made from a template
/// gets its own. While live it is advanced by the world's <see cref="SkeletonSystem"/> each
/// frame and draws one textured quad per shown attachment, all from the skeleton's atlas.
public sealed class SkeletonAnimation : Renderer
{
    /// The skeleton shown (a template names it as an asset).
    public SkeletonData? skeletonData;

    /// Animation played on track 0 at first use; empty for none.
    public string animationName = "";

    /// Loop flag used by <see cref="AnimationName"/> and the first animation.
    public bool loop = true;

    /// Speed of this skeleton (times the world's time scale).
    public float timeScale = 1f;

    /// Tint of every attachment.
    public Color color = Color.White;

    [NonSerialized] private Skeleton? skeleton;
    [NonSerialized] private AnimationState? state;
    [NonSerialized] internal int denseIndex = -1;

    /// The posed instance.
    /// <exception cref="InvalidOperationException">No <see cref="skeletonData"/> is set.</exception>
    public Skeleton Skeleton => Ensure() ? skeleton! : throw Missing();

    /// The animation tracks.
    /// <exception cref="InvalidOperationException">No <see cref="skeletonData"/> is set.</exception>
    public AnimationState AnimationState => Ensure() ? state! : throw Missing();

    /// True when a skeleton is set and built.
    public bool Valid => Ensure();

    /// The animation of track 0. Setting another name plays it with <see cref="loop"/>; setting
    /// the current one changes nothing; null or empty clears the track.
    public string? AnimationName
    {
        get => Ensure() ? state!.GetCurrent(0)?.AnimationName : null;
        set
        {
            if (!Ensure())
                return;
            if (string.IsNullOrEmpty(value))
            {
                state!.ClearTrack(0);
                return;
            }
            if (state!.GetCurrent(0)?.AnimationName == value)
                return;
            state.SetAnimation(0, value, loop);
        }
    }

    /// Rebuilds the skeleton from <see cref="skeletonData"/> (after changing it), dropping every track.
    public void Initialize()
    {
        skeleton = null;
        state = null;
        Ensure();
    }

    /// Advances the tracks by the given seconds and poses the skeleton.
    internal void Advance(float dt)
    {
        if (!Ensure())
            return;
        state!.Update(dt * timeScale);
        state.Apply(skeleton!);
        skeleton!.UpdateWorldTransform();
    }

    public override void Collect(DrawList list)
    {
        if (skeleton is null || skeletonData?.Texture is not { } texture || color.A <= 0)
            return;
        var objectToWorld = Transform.LocalToWorld;
        var bones = skeleton.Bones;
        var slots = skeleton.Slots;
        var slotData = skeletonData.SlotList;
        var attachments = skeletonData.AttachmentList;
        var item = ItemAt(DrawItemKind.Sprite, DrawSpace.World, color);
        item.Texture = texture;
        item.Pivot = new Vector2(0.5f, 0.5f);
        for (int i = 0; i < slots.Length; i++)
        {
            int a = slots[i].Attachment;
            if (a < 0)
                continue;
            var att = attachments[a];
            var tint = color * slots[i].Color * att.Color;
            if (tint.A <= 0)
                continue;
            item.Color = tint;
            item.Transform = att.Offset * bones[slotData[i].Bone].World * objectToWorld;
            item.SourceRect = att.Region;
            item.Size = new Vector2(att.Width, att.Height);
            list.Add(item);
        }
    }

    internal override void OnLive(World world)
    {
        base.OnLive(world);
        world.GetOrAddSystem<SkeletonSystem>().Add(this);
        if (Ensure() && skeleton!.Bones.Length > 0)
        {
            state!.Log ??= world.Log;
            // Pose now, so the first frame drawn before any update shows the current pose.
            state.Apply(skeleton);
            skeleton.UpdateWorldTransform();
        }
    }

    internal override void OnUnlive(World world)
    {
        world.GetSystem<SkeletonSystem>()?.Remove(this);
        base.OnUnlive(world);
    }

    private bool Ensure()
    {
        if (state is not null)
            return true;
        if (skeletonData is null)
            return false;
        skeleton = new Skeleton(skeletonData);
        state = new AnimationState(skeletonData) { Log = World?.Log };
        if (animationName.Length > 0)
            state.SetAnimation(0, animationName, loop);
        return true;
    }

    private InvalidOperationException Missing() =>
        new($"the skeleton animation of '{(owner is null ? "?" : Owner.Name)}' has no skeleton data");
}
