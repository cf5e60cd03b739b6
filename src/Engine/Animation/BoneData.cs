namespace QZ.Engine.Animation;

/// A bone of the setup pose. Bones are stored parents first, so one pass computes every world transform.
public sealed class BoneData
{
    internal BoneData(string name) => Name = name;

    public string Name { get; }

    /// Position in the skeleton's bone list (parents first).
    public int Index { get; internal set; }

    /// Index of the parent bone, -1 for the root.
    public int Parent { get; internal set; } = -1;

    public float X { get; internal set; }
    public float Y { get; internal set; }

    /// Degrees, counter-clockwise.
    public float Rotation { get; internal set; }

    public float ScaleX { get; internal set; } = 1f;
    public float ScaleY { get; internal set; } = 1f;

    /// Length for tools; not drawn.
    public float Length { get; internal set; }
}
