/*
 * Plays a skeleton as a UI element and turns its current pose into textured triangles. The
 * accessors, Initialize, Advance and OnLive go through Ensure, which hands the public fields to
 * the rig; the rig holds the skeleton and its animation state. OnLive enters the element in the
 * world's SkeletonSystem and poses it, Advance moves the rig on by scaled time, and OnUnlive takes
 * it out again. Draw only reads the rig, so it draws nothing until a skeleton exists whose data is
 * bound to an atlas.
 */
using System.Numerics;
using QZ.Engine.UI;

namespace QZ.Engine.Animation;

/// An animated skeleton inside the interface (a hero preview on a panel): drawn with the UI at
/// its rectangle, the skeleton's origin on the rectangle's pivot, <see cref="pixelsPerUnit"/>
/// canvas units per skeleton unit. It plays like <see cref="SkeletonAnimation"/> and is advanced
/// by the same <see cref="SkeletonSystem"/>.
public sealed class SkeletonGraphic : Graphic, IDenseMember
{
    public SkeletonData? skeletonData;
    public string animationName = "";
    public bool loop = true;
    public float timeScale = 1f;
    public float defaultMix;

    /// Canvas units per skeleton unit.
    public float pixelsPerUnit = 100f;

    [NonSerialized] private readonly SkeletonRig rig = new();
    [NonSerialized] private int denseIndex = -1;

    public SkeletonGraphic() => RaycastTarget = false;

    int IDenseMember.DenseIndex
    {
        get => denseIndex;
        set => denseIndex = value;
    }

    /// <exception cref="InvalidOperationException">No <see cref="skeletonData"/> is set.</exception>
    public Skeleton Skeleton => Ensure() ? rig.Skeleton! : throw Missing();

    /// <exception cref="InvalidOperationException">No <see cref="skeletonData"/> is set.</exception>
    public AnimationState AnimationState => Ensure() ? rig.State! : throw Missing();

    public bool Valid => Ensure();

    /// As <see cref="SkeletonAnimation.AnimationName"/>.
    public string? AnimationName
    {
        get => Ensure() ? rig.AnimationName : null;
        set
        {
            // Without skeleton data the value is dropped, not stored for later; the animationName
            // field is what Ensure passes on.
            if (Ensure())
            {
                rig.SetAnimationName(value, loop);
            }
        }
    }

    public void Initialize()
    {
        rig.Drop();
        Ensure();
    }

    internal void Advance(float dt)
    {
        if (Ensure())
        {
            rig.Advance(dt * timeScale);
        }
    }

    // Two screen triangles per shown attachment, y pointing down.
    internal override void Draw(UIDrawContext context, ScreenRect rect)
    {
        if (rig.Skeleton is not { } skeleton || skeleton.Data.Texture is not { } texture)
        {
            return;
        }

        var pivot = RectTransform?.Pivot ?? new Vector2(0.5f, 0.5f);
        float scale = pixelsPerUnit * context.Scale;
        // Maps skeleton units to the screen with y flipped, the origin landing on the pivot. Pivot
        // y counts from the bottom and rect y from the top, hence 1 - y: with rect.Y 100, height
        // 200 and pivot y 0.25 the origin sits at 100 + 0.75 * 200 = 250.
        var toScreen = new Matrix3x2(scale, 0, 0, -scale, rect.X + pivot.X * rect.Width, rect.Y + (1 - pivot.Y) * rect.Height);
        var bones = skeleton.Bones;
        var slots = skeleton.Slots;
        var slotData = skeleton.Data.SlotList;
        var attachments = skeleton.Data.AttachmentList;
        for (int i = 0; i < slots.Length; i++)
        {
            if (slots[i].Attachment < 0)
            {
                continue;
            }

            var att = attachments[slots[i].Attachment];
            var tint = DrawColor * slots[i].Color * att.Color;
            if (tint.A <= 0)
            {
                continue;
            }

            // Row vectors apply the factors left to right: attachment to bone, bone to skeleton,
            // skeleton to screen. Another order would misplace the quad.
            var m = att.Offset * bones[slotData[i].Bone].World * toScreen;
            float hw = att.Width / 2, hh = att.Height / 2;
            var tl = Vector2.Transform(new Vector2(-hw, hh), m);
            var tr = Vector2.Transform(new Vector2(hw, hh), m);
            var bl = Vector2.Transform(new Vector2(-hw, -hh), m);
            var br = Vector2.Transform(new Vector2(hw, -hh), m);
            var r = att.Region;
            // Regions are in pixels, so dividing by the texture size gives 0 to 1: x 64 and width
            // 32 in a 256 wide texture give u 0.25 to 0.375.
            float u0 = r.X / texture.Width, u1 = r.XMax / texture.Width;
            float v0 = r.Y / texture.Height, v1 = r.YMax / texture.Height;
            // Rotation or a negative scale can make any corner the outermost one, so the bounds
            // look at all four.
            float x = MathF.Min(MathF.Min(tl.X, tr.X), MathF.Min(bl.X, br.X));
            float y = MathF.Min(MathF.Min(tl.Y, tr.Y), MathF.Min(bl.Y, br.Y));
            float right = MathF.Max(MathF.Max(tl.X, tr.X), MathF.Max(bl.X, br.X));
            float bottom = MathF.Max(MathF.Max(tl.Y, tr.Y), MathF.Max(bl.Y, br.Y));
            context.Add(new UIDrawCommand(UIDrawKind.Triangles, new ScreenRect(x, y, right - x, bottom - y), tint)
            {
                Texture = texture,
                Source = new ScreenRect(r.X, r.Y, r.Width, r.Height),
                Positions = [tl, bl, br, tl, br, tr],
                Uvs = [new(u0, v0), new(u0, v1), new(u1, v1), new(u0, v0), new(u1, v1), new(u1, v0)],
            });
        }
    }

    internal override void OnLive(World world)
    {
        world.GetOrAddSystem<SkeletonSystem>().Add(this);
        if (Ensure())
        {
            rig.JoinLog(world.Log);
            rig.Pose();
        }
    }

    /// <summary>
    /// Uses GetSystem, so that leaving a world does not create a system there.
    /// </summary>
    internal override void OnUnlive(World world) => world.GetSystem<SkeletonSystem>()?.Remove(this);

    private bool Ensure() => rig.Ensure(skeletonData, animationName, loop, defaultMix, World?.Log);

    private InvalidOperationException Missing() =>
        new($"the interface skeleton of '{(owner is null ? "?" : Owner.Name)}' has no skeleton data");
}
