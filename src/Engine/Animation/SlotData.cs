using QZ.Engine.Rendering;

namespace QZ.Engine.Animation;

/// A slot: where on which bone an attachment is drawn, in draw order (first drawn first).
public sealed class SlotData
{
    internal SlotData(string name) => Name = name;

    public string Name { get; }

    /// Draw order position.
    public int Index { get; internal set; }

    public int Bone { get; internal set; }

    public Color Color { get; internal set; } = Color.White;

    /// Index into <see cref="SkeletonData.Attachments"/> shown at setup, -1 for none.
    public int SetupAttachment { get; internal set; } = -1;
}
