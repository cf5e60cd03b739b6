using QZ.Engine.Rendering;

namespace QZ.Engine.Animation;

/// The current state of one slot: the attachment shown (-1: none) and its tint.
public struct SlotPose
{
    public int Attachment;
    public Color Color;
}
