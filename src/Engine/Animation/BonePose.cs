using System.Numerics;

namespace QZ.Engine.Animation;

/// The current pose of one bone: local values and the world matrix (skeleton space) computed from them.
public struct BonePose
{
    public float X;
    public float Y;

    /// Degrees, counter-clockwise.
    public float Rotation;
    public float ScaleX;
    public float ScaleY;

    /// Skeleton space from bone space, flip included (row vectors).
    public Matrix3x2 World;

    /// Bone space to parent space: scale, then rotate, then translate.
    public readonly Matrix3x2 Local
    {
        get
        {
            float r = Rotation * (MathF.PI / 180f);
            float c = MathF.Cos(r), s = MathF.Sin(r);
            return new Matrix3x2(c * ScaleX, s * ScaleX, -s * ScaleY, c * ScaleY, X, Y);
        }
    }

    internal void SetFrom(BoneData d)
    {
        X = d.X;
        Y = d.Y;
        Rotation = d.Rotation;
        ScaleX = d.ScaleX;
        ScaleY = d.ScaleY;
    }
}
