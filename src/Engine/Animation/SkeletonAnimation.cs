using System.Numerics;
using QZ.Engine.Rendering;

namespace QZ.Engine.Animation;

/// Shows an animated skeleton at its object: the component game code finds with GetComponent.
/// Its <see cref="Skeleton"/> and <see cref="AnimationState"/> are made on first use from
/// <see cref="skeletonData"/> and kept while the object is pooled; a copy made from a template
/// gets its own. While live it is advanced by the world's <see cref="SkeletonSystem"/> each
/// frame and draws one textured quad per shown attachment, all from the skeleton's atlas.
public sealed class SkeletonAnimation : Renderer, IDenseMember
{
    /// The skeleton shown (a template names it as an asset).
    public SkeletonData? skeletonData;

    /// Animation played on track 0 at first use; empty for none.
    public string animationName = "";

    /// Loop flag used by <see cref="AnimationName"/> and the first animation.
    public bool loop = true;

    /// Speed of this skeleton (times the world's time scale).
    public float timeScale = 1f;

    /// Crossfade seconds between animations, given to the state when it is made.
    public float defaultMix;

    /// Tint of every attachment.
    public Color color = Color.White;

    [NonSerialized] private readonly SkeletonRig rig = new();
    [NonSerialized] private int denseIndex = -1;

    int IDenseMember.DenseIndex
    {
        get => denseIndex;
        set => denseIndex = value;
    }

    /// The posed instance.
    /// <exception cref="InvalidOperationException">No <see cref="skeletonData"/> is set.</exception>
    public Skeleton Skeleton => Ensure() ? rig.Skeleton! : throw Missing();

    /// The animation tracks.
    /// <exception cref="InvalidOperationException">No <see cref="skeletonData"/> is set.</exception>
    public AnimationState AnimationState => Ensure() ? rig.State! : throw Missing();

    /// True when a skeleton is set and built.
    public bool Valid => Ensure();

    /// The animation of track 0. Setting another name plays it with <see cref="loop"/>; setting
    /// the current one changes nothing; null or empty clears the track.
    public string? AnimationName
    {
        get => Ensure() ? rig.AnimationName : null;
        set
        {
            if (Ensure())
            {
                rig.SetAnimationName(value, loop);
            }
        }
    }

    /// Rebuilds the skeleton from <see cref="skeletonData"/>, dropping every track.
    public void Initialize()
    {
        rig.Drop();
        Ensure();
    }

    /// Advances the tracks by the given seconds and poses the skeleton.
    internal void Advance(float dt)
    {
        if (Ensure())
        {
            rig.Advance(dt * timeScale);
        }
    }

    public override void Collect(DrawList list)
    {
        if (rig.Skeleton is not { } skeleton || skeleton.Data.Texture is not { } texture || color.A <= 0)
        {
            return;
        }

        var objectToWorld = Transform.LocalToWorld;
        var bones = skeleton.Bones;
        var slots = skeleton.Slots;
        var slotData = skeleton.Data.SlotList;
        var attachments = skeleton.Data.AttachmentList;
        var item = ItemAt(DrawItemKind.Sprite, DrawSpace.World, color);
        item.Texture = texture;
        item.Pivot = new Vector2(0.5f, 0.5f);
        for (int i = 0; i < slots.Length; i++)
        {
            int a = slots[i].Attachment;
            if (a < 0)
            {
                continue;
            }

            var att = attachments[a];
            var tint = color * slots[i].Color * att.Color;
            if (tint.A <= 0)
            {
                continue;
            }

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
        // Pose now, so a frame drawn before the next update shows the current pose.
        if (Ensure())
        {
            rig.JoinLog(world.Log);
            rig.Pose();
        }
    }

    internal override void OnUnlive(World world)
    {
        world.GetSystem<SkeletonSystem>()?.Remove(this);
        base.OnUnlive(world);
    }

    private bool Ensure() => rig.Ensure(skeletonData, animationName, loop, defaultMix, World?.Log);

    private InvalidOperationException Missing() =>
        new($"the skeleton animation of '{(owner is null ? "?" : Owner.Name)}' has no skeleton data");
}
