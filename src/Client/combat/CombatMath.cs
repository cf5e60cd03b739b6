using System.Numerics;
using QZ.Client.data;
using QZ.Client.presentation;
using QZ.Client.startup;
using QZ.Engine;
using QZ.Engine.Scene;

namespace QZ.Client.combat;

/// Movement, aiming and the floating-text helpers every projectile shares.
public static class CombatMath
{
    public const float TextRise = 80f;
    public const int TextSize = 50;

    private static readonly SeededRandom fallbackRandom = new(3);

    /// The rolls of every hit, dodge and scatter: this source when set, else the world's.
    public static SeededRandom? Source { get; set; }

    public static SeededRandom Random => Source ?? World.Current?.Random ?? fallbackRandom;

    /// The projectile root, or the scene root when the start-up component is not there.
    public static Transform? Root => GameStartManager.Instance?.objRoot;

    /// A step of at most <paramref name="maxStep"/> toward the target, never past it.
    public static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var d = to - from;
        float len = d.Length();
        if (len <= maxStep || len == 0f)
        {
            return to;
        }

        return from + d / len * maxStep;
    }

    /// The signed angle in degrees from +x to the direction; 0 for a zero direction.
    public static float Angle(Vector3 dir) =>
        dir.X == 0f && dir.Y == 0f ? 0f : MathF.Atan2(dir.Y, dir.X) * (180f / MathF.PI);

    /// The unit direction; +x for two equal points, so a shot at its own position still has a way.
    public static Vector3 Unit(Vector3 d)
    {
        float len = d.Length();
        return len > 1e-6f ? d / len : Vector3.UnitX;
    }

    /// Rotates counter-clockwise in the plane by degrees.
    public static Vector3 Rotate(Vector3 v, float degrees)
    {
        float r = degrees * (MathF.PI / 180f);
        float c = MathF.Cos(r), s = MathF.Sin(r);
        return new Vector3(v.X * c - v.Y * s, v.X * s + v.Y * c, 0f);
    }

    public static bool Alive(Transform? tf) => tf != null && !tf.Owner.IsDestroying && tf.Owner.ActiveInHierarchy;

    /// A floating text at a world point moved up on screen by <paramref name="rise"/>.
    public static void ShowText(string msg, Vector3 worldPos, float rise = TextRise)
    {
        var p = QZPosTools.Instance.GetWorldToScenePos(worldPos);
        QZTextManager.Instance.ShowMsg(msg, new Vector3(p.X, p.Y + rise, 0f), TextSize);
    }

    private const int CachedTexts = 4096;
    private static readonly string?[] plainTexts = new string?[CachedTexts];
    private static readonly string?[] critTexts = new string?[CachedTexts];

    /// "-" and the damage, red when critical; the texts of common values are made once.
    public static string Damage(int d, bool crit)
    {
        if (d < 0 || d >= CachedTexts)
        {
            return MakeDamage(d, crit);
        }

        var cache = crit ? critTexts : plainTexts;
        return cache[d] ??= MakeDamage(d, crit);
    }

    private static string MakeDamage(int d, bool crit)
    {
        string text = "-" + d.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return crit ? ColorTools.GetColorMsg(text, ColorType.HongSe) : text;
    }
}
