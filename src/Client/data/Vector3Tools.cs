using System.Numerics;
using QZ.Client.startup;

namespace QZ.Client.data;

/// Plane geometry of targeting and volleys, in the XY plane.
public class Vector3Tools : Singleton<Vector3Tools>
{
    public Vector3 AB;
    public Vector3 direction;
    public Vector3 AC;
    public Vector3 pointC;

    /// The point `distanceToC` from A towards B; keeps the steps in the fields. When A and B
    /// coincide there is no direction and the point is A.
    public Vector3 GetZhiXianZuiYuanPoint(Vector3 pointA, Vector3 pointB, float distanceToC)
    {
        AB = new Vector3(pointB.X - pointA.X, pointB.Y - pointA.Y, 0);
        direction = Normalized(AB);
        AC = direction * distanceToC;
        pointC = pointA + AC;
        return pointC;
    }

    /// A + the unit direction A→B turned anticlockwise by `angleBetweenABandAC` degrees,
    /// scaled by `lengthOfAC`.
    public Vector3 GetOne3PointBy2Point(Vector3 pointA, Vector3 pointB, float angleBetweenABandAC, float lengthOfAC)
    {
        Vector3 unit = Normalized(new Vector3(pointB.X - pointA.X, pointB.Y - pointA.Y, 0));
        float radians = angleBetweenABandAC * MathF.PI / 180f;
        float cos = MathF.Cos(radians);
        float sin = MathF.Sin(radians);
        var turned = new Vector3(unit.X * cos - unit.Y * sin, unit.X * sin + unit.Y * cos, 0);
        return pointA + turned * lengthOfAC;
    }

    private static Vector3 Normalized(Vector3 v)
    {
        float length = v.Length();
        return length > 1e-5f ? v / length : Vector3.Zero;
    }
}
