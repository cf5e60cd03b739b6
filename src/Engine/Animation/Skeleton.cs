using System.Numerics;

namespace QZ.Engine.Animation;

/// One posed instance of a <see cref="SkeletonData"/>: the bones' and slots' current values.
/// Animations write the local values; <see cref="UpdateWorldTransform"/> turns them into matrices.
public sealed class Skeleton
{
    private readonly BonePose[] bones;
    private readonly SlotPose[] slots;

    public Skeleton(SkeletonData data)
    {
        Data = data ?? throw new ArgumentNullException(nameof(data));
        bones = new BonePose[data.BoneList.Length];
        slots = new SlotPose[data.SlotList.Length];
        SetToSetupPose();
        UpdateWorldTransform();
    }

    public SkeletonData Data { get; }

    /// Horizontal scale of the whole skeleton around its origin; -1 mirrors it (faces the other way).
    public float ScaleX { get; set; } = 1f;

    /// Vertical scale of the whole skeleton; -1 turns it upside down.
    public float ScaleY { get; set; } = 1f;

    /// Offset of the skeleton's origin from its object, in the object's space.
    public float X { get; set; }
    public float Y { get; set; }

    public ReadOnlySpan<BonePose> Bones => bones;

    public ReadOnlySpan<SlotPose> Slots => slots;

    internal BonePose[] BonesRaw => bones;
    internal SlotPose[] SlotsRaw => slots;

    public void SetToSetupPose()
    {
        SetBonesToSetupPose();
        SetSlotsToSetupPose();
    }

    public void SetBonesToSetupPose()
    {
        var data = Data.BoneList;
        for (int i = 0; i < bones.Length; i++)
        {
            bones[i].SetFrom(data[i]);
        }
    }

    public void SetSlotsToSetupPose()
    {
        var data = Data.SlotList;
        for (int i = 0; i < slots.Length; i++)
        {
            slots[i].Attachment = data[i].SetupAttachment;
            slots[i].Color = data[i].Color;
        }
    }

    /// Computes every bone's world matrix from the local values (parents come first in the list).
    public void UpdateWorldTransform()
    {
        var rootSpace = new Matrix3x2(ScaleX, 0, 0, ScaleY, X, Y);
        var data = Data.BoneList;
        for (int i = 0; i < bones.Length; i++)
        {
            int parent = data[i].Parent;
            bones[i].World = bones[i].Local * (parent < 0 ? rootSpace : bones[parent].World);
        }
    }

    public int FindBone(string name) => Data.FindBone(name);

    /// A bone's pose by name.
    /// <exception cref="ArgumentException">The skeleton has no such bone.</exception>
    public ref readonly BonePose GetBone(string name)
    {
        int i = Data.FindBone(name);
        if (i < 0)
        {
            throw new ArgumentException($"skeleton '{Data.File}' has no bone '{name}'", nameof(name));
        }

        return ref bones[i];
    }

    /// World position of a bone's origin in skeleton space.
    public Vector2 GetBonePosition(string name)
    {
        ref readonly var b = ref GetBone(name);
        return b.World.Translation;
    }

    /// World rotation of a bone's x axis in degrees, in (-180, 180].
    public float GetBoneRotation(string name)
    {
        ref readonly var b = ref GetBone(name);
        return MathF.Atan2(b.World.M12, b.World.M11) * (180f / MathF.PI);
    }

    /// The attachment a slot shows now, or null.
    public RegionAttachment? GetAttachment(string slot)
    {
        int s = Data.FindSlot(slot);
        return s < 0 || slots[s].Attachment < 0 ? null : Data.AttachmentList[slots[s].Attachment];
    }

    /// Shows an attachment of the slot (null hides it); false when either name is unknown.
    public bool SetAttachment(string slot, string? attachment)
    {
        int s = Data.FindSlot(slot);
        if (s < 0)
        {
            return false;
        }

        if (attachment is null)
        {
            slots[s].Attachment = -1;
            return true;
        }
        int a = Data.FindAttachment(s, attachment);
        if (a < 0)
        {
            return false;
        }

        slots[s].Attachment = a;
        return true;
    }

    /// Copies the local values of the bones and the slots of another instance of the same data.
    internal void CopyPose(Skeleton other)
    {
        other.bones.AsSpan().CopyTo(bones);
        other.slots.AsSpan().CopyTo(slots);
    }
}
