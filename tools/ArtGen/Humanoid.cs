/*
 * Turns a HumanoidLook into a finished Rig: a bone tree, drawn parts hung on the bones, and
 * keyframed animations. Build is the entry point; it derives lengths from Height and Girth,
 * creates bones, then calls one private method per body part and attaches the result, and ends
 * with Animate, which refers to bones by name and so has to run after they exist. Bone offsets
 * count y upwards, while shapes inside a part count y downwards, so a negative y is up in a path
 * but down in an Attach call. Nothing is kept between calls; the methods communicate only through
 * their arguments and the rig. Characters are drawn facing right.
 */
namespace QZ.ArtGen;

/// <summary>
/// The value selects more than hair. Skull, Stone, BearEars and WolfEars also change how limbs are
/// drawn, Skull and Stone replace the torso and face, and Leaves fills the back of the head with
/// foliage. A new value that is not handled in Top simply gets nothing on its head, as Bald does.
/// </summary>
public enum Hair { Topknot, Long, Flame, Buns, Bald, HighHat, WhiteSage, Horns, Skull, Stone, BearEars, WolfEars, Crown, Leaves }

/// <summary>
/// Beads and Claws have no weapon part: beads are drawn by Torso, claws by Arm. Branch also bares
/// the arms.
/// </summary>
public enum Weapon { None, Sword, Staff, CrookedStaff, Fan, Beads, Bow, Club, Spear, Claws, Branch }

/// <summary>
/// Legs gives two separately swinging parts; the other two values give a single part fixed to the
/// hip, which changes the walk and death animations too.
/// </summary>
public enum Lower { Legs, Serpent, Roots }

/// How one two-legged character looks. Heights are in world units; the proportions scale
/// with it, so a boss is the same rig drawn larger with its own parts.
public sealed record HumanoidLook(string Key, float Height, float Girth, string Skin, string Robe, string Trim, string HairColor, Hair Hair, Weapon Weapon)
{
    /// <summary>
    /// Ordinary faces and the Stone eye slit use this colour; a Skull face has fixed colours and
    /// ignores it.
    /// </summary>
    public string Eye { get; init; } = "#1A1A1A";
    /// <summary>
    /// Takes effect only on ordinary faces, because Head returns early for Stone and Skull.
    /// </summary>
    public bool Beard { get; init; }
    /// <summary>
    /// Read only in the Long branch of Top; with another hair style it draws nothing.
    /// </summary>
    public bool FoxEars { get; init; }
    /// <summary>
    /// Makes Build add a hairBack part even for styles that otherwise have none, such as Buns.
    /// Leaves returns before the ribbons are drawn.
    /// </summary>
    public bool Ribbons { get; init; }
    /// <summary>
    /// Adds a muzzle and switches the face from two eyes to one, as if seen in profile. Stone
    /// ignores it.
    /// </summary>
    public bool Snout { get; init; }
    /// <summary>
    /// Draws orange lines on the arms and the robe. Skull shows neither, and Stone shows them on
    /// the arms only, because the early returns skip the rest.
    /// </summary>
    public bool Glow { get; init; }
    public Lower Lower { get; init; } = Lower.Legs;
    /// <summary>
    /// Serves as both switch and fill colour: null means no tail bone, no tail part and no tail
    /// animation.
    /// </summary>
    public string? Tail { get; init; }
    /// <summary>
    /// Mirrors the whole figure through a root scale of -1, so drawing code never has to handle the
    /// left-facing case itself.
    /// </summary>
    public bool FacesLeft { get; init; }
    /// <summary>
    /// Selects lower-case animation names and adds the extra hero moves; the drawing does not
    /// change.
    /// </summary>
    public bool Hero { get; init; }
}

/// The two-legged body plan: heroes, imps, skeletons, golems, giants and most bosses.
public static class Humanoid
{
    /// <summary>
    /// Measures the body, creates bones parent before child, attaches parts from the far side to
    /// the near side, then adds animations. Height scales everything linearly. Girth must not be
    /// negative, because its square root feeds the limb width and would become NaN.
    /// </summary>
    public static Rig Build(HumanoidLook l)
    {
        // With h = 2 and g = 1 the legs are 0.68 long, the head radius is 0.3, the shoulder offset
        // 0.3, the arms 0.6 and the limbs 0.2 wide.
        float h = l.Height, g = l.Girth;
        // The fractions are tuned to add up to Height: hip 0.34h, chest 0.18h, head bone 0.22h,
        // head centre 0.1275h and radius 0.15h give about 1.02h at the top of the skull. Changing
        // one of them alone changes the character's real height.
        float legLen = 0.34f * h, headR = 0.15f * h * (l.Hair is Hair.Stone ? 0.85f : 1);
        // Shoulders widen in step with Girth but limbs only with its square root, so at g = 1.44
        // the shoulders grow by 44 percent and the limbs by 20 percent.
        float shoulder = 0.15f * g * h, armLen = 0.30f * h, limb = 0.10f * h * MathF.Sqrt(g);
        var rig = new Rig(l.Key);
        // Each offset is relative to the parent bone, so turning the hip carries the whole body
        // and turning armF carries the hand and its weapon. The leg bones are created even for
        // Serpent and Roots, which lets the practice animations key them for every hero.
        rig.Bone("root", null, scaleX: l.FacesLeft ? -1 : 1)
           .Bone("hip", "root", y: legLen)
           .Bone("chest", "hip", y: 0.18f * h)
           .Bone("head", "chest", y: 0.22f * h)
           .Bone("armB", "chest", x: -shoulder * 0.8f, y: 0.16f * h)
           .Bone("armF", "chest", x: shoulder, y: 0.16f * h)
           .Bone("handF", "armF", y: -armLen * 0.92f)
           .Bone("legB", "hip", x: -0.05f * g * h)
           .Bone("legF", "hip", x: 0.06f * g * h);
        if (l.Tail != null)
        {
            // This must come before the tail part is attached and before Animate, which asks the
            // rig whether the bone exists.
            rig.Bone("tail", "hip", x: -0.12f * g * h, y: 0.02f * h);
        }

        // The far arm gets a darker sleeve to set it apart from the near one. Bare arms ignore the
        // sleeve colour, so both then look alike.
        string robeDark = Colors.Dark(l.Robe, 0.25f);
        // The arm's top edge is half a length above its own centre, so hanging it 0.45 lengths
        // down leaves 0.05 lengths above the joint, which keeps the shoulder covered while it
        // turns.
        rig.Attach("armB", "armB", Arm(l, "armB", armLen, limb, robeDark), y: -armLen * 0.45f);
        if (l.Lower == Lower.Legs)
        {
            rig.Attach("legB", "legB", Leg(l, "legB", legLen, limb, true), y: -legLen * 0.45f);
        }

        if (l.Tail != null)
        {
            rig.Attach("tail", "tail", Tail(l, h), x: -0.2f * h, y: 0.05f * h);
        }

        // These conditions mirror the branches inside HairBack. A new style drawn there must be
        // listed here as well, or its part is never attached.
        if (l.Hair is Hair.Long or Hair.WhiteSage or Hair.Leaves || l.Ribbons)
        {
            rig.Attach("hairBack", "head", HairBack(l, headR), y: l.Hair == Hair.Leaves ? headR * 0.6f : -headR * 0.2f);
        }

        if (l.Lower == Lower.Legs)
        {
            rig.Attach("legF", "legF", Leg(l, "legF", legLen, limb, false), y: -legLen * 0.45f);
        }
        else
        {
            // A single part on the hip replaces both legs, so the leg rotations in the animations
            // have nothing visible to move.
            rig.Attach("lower", "hip", LowerBody(l, h, legLen), y: -legLen * 0.5f);
        }

        rig.Attach("torso", "chest", Torso(l, h, g), y: 0.0f);
        // The head centre sits 0.85 radii above the neck bone. Top returns the same height, which
        // is what lets hats and hair use the face's coordinates.
        rig.Attach("head", "head", Head(l, headR), y: headR * 0.85f);
        if (Top(l, headR) is { } top)
        {
            rig.Attach("hat", "head", top.Part, y: top.Y);
        }

        if (WeaponPart(l, h) is { } weapon)
        {
            // The weapon hangs on the hand bone, so arm animations move it without any keys of its
            // own.
            rig.Attach("weapon", "handF", weapon.Part, x: weapon.X, y: weapon.Y, rotation: weapon.Rotation);
        }

        // The near arm goes on after the weapon, so that the hand lies over the grip.
        rig.Attach("armF", "armF", Arm(l, "armF", armLen, limb, l.Robe), y: -armLen * 0.45f);

        Animate(rig, l);
        return rig;
    }

    /// <summary>
    /// Draws one arm hanging straight down, shoulder at -0.5 len and hand centre at 0.4 len. Both
    /// arms share this method and differ only in name and sleeve colour.
    /// </summary>
    private static Part Arm(HumanoidLook l, string name, float len, float w, string sleeve)
    {
        var p = new Part(name, w * 1.6f, len * 1.15f);
        // A skeleton arm is one bone and a small knob. Returning here also skips sleeve, claws and
        // glow lines.
        if (l.Hair == Hair.Skull)
        {
            p.Rect(-w * 0.15f, -len * 0.5f, w * 0.3f, len * 0.9f, w * 0.15f, p.Shade(l.Skin));
            p.Circle(0, len * 0.42f, w * 0.28f, p.Shade(l.Skin));
            return p;
        }
        // Bare arms use the skin colour and lose the cuff.
        bool bare = l.Hair is Hair.Stone or Hair.BearEars or Hair.WolfEars || l.Weapon == Weapon.Branch;
        string fill = bare ? l.Skin : sleeve;
        p.Path($"M {Part.F(-w * 0.45f)} {Part.F(-len * 0.5f)} L {Part.F(w * 0.45f)} {Part.F(-len * 0.5f)} L {Part.F(w * 0.6f)} {Part.F(len * 0.28f)} L {Part.F(-w * 0.6f)} {Part.F(len * 0.28f)} Z", p.Shade(fill));
        if (!bare)
        {
            p.Rect(-w * 0.62f, len * 0.2f, w * 1.24f, len * 0.1f, w * 0.05f, p.Shade(l.Trim));
        }

        // The type pattern groups both ears together, so this reads as claws, or bear, or wolf;
        // each gives a darker paw.
        string hand = l.Weapon == Weapon.Claws || l.Hair is Hair.BearEars or Hair.WolfEars ? Colors.Dark(l.Skin, 0.2f) : l.Skin;
        p.Circle(0, len * 0.4f, w * 0.42f, p.Shade(hand));
        // WolfEars alone darkens the paw but draws no claws; it needs Weapon.Claws for that. The
        // three strokes start at -0.25w, 0 and 0.25w.
        if (l.Weapon == Weapon.Claws || l.Hair == Hair.BearEars)
        {
            for (int i = -1; i <= 1; i++)
            {
                p.Path($"M {Part.F(i * w * 0.25f)} {Part.F(len * 0.48f)} l {Part.F(w * 0.08f)} {Part.F(len * 0.09f)}", "none", stroke: "#F2EAD8", strokeWidth: w * 0.12f);
            }
        }

        if (l.Glow)
        {
            p.Path($"M {Part.F(-w * 0.2f)} {Part.F(-len * 0.3f)} L {Part.F(w * 0.1f)} 0 L {Part.F(-w * 0.1f)} {Part.F(len * 0.2f)}", "none", stroke: "#FF9A2E", strokeWidth: w * 0.12f);
        }

        return p;
    }

    /// <summary>
    /// Draws one leg with the foot pointing right. The back flag only deepens the robe colour, so
    /// it has no effect on looks whose legs take the skin colour.
    /// </summary>
    private static Part Leg(HumanoidLook l, string name, float len, float w, bool back)
    {
        var p = new Part(name, w * 2.2f, len * 1.2f);
        string fill = l.Hair is Hair.Skull or Hair.Stone or Hair.BearEars or Hair.WolfEars ? l.Skin : Colors.Dark(l.Robe, back ? 0.45f : 0.35f);
        if (l.Hair == Hair.Skull)
        {
            p.Rect(-w * 0.15f, -len * 0.5f, w * 0.3f, len * 0.9f, w * 0.15f, p.Shade(l.Skin));
            p.Ellipse(w * 0.2f, len * 0.45f, w * 0.45f, w * 0.18f, p.Shade(l.Skin));
            return p;
        }
        p.Rect(-w * 0.42f, -len * 0.5f, w * 0.84f, len * 0.88f, w * 0.2f, p.Shade(fill));
        string shoe = l.Hair is Hair.BearEars or Hair.WolfEars or Hair.Stone ? Colors.Dark(l.Skin, 0.3f) : "#2A2320";
        // The sole lies at 0.52 len and the part hangs 0.45 len below the hip, so it ends 0.97 leg
        // lengths down, just above the root's zero line.
        p.Path($"M {Part.F(-w * 0.5f)} {Part.F(len * 0.34f)} Q {Part.F(-w * 0.5f)} {Part.F(len * 0.52f)} {Part.F(0)} {Part.F(len * 0.52f)} L {Part.F(w * 0.95f)} {Part.F(len * 0.52f)} Q {Part.F(w * 1.0f)} {Part.F(len * 0.36f)} {Part.F(w * 0.4f)} {Part.F(len * 0.34f)} Z", p.Shade(shoe));
        return p;
    }

    /// <summary>
    /// Draws the body from y0 = -0.253h to y1 = 0.207h around the chest bone. Since the chest is
    /// 0.18h above the hip, the hem falls about 0.027h below the hip and hides the tops of the
    /// legs.
    /// </summary>
    private static Part Torso(HumanoidLook l, float h, float g)
    {
        // The bottom is wider than the top, which gives the robe its flare; Girth affects both
        // widths but not the height.
        float top = 0.30f * g * h, bottom = 0.42f * g * h, height = 0.46f * h;
        var p = new Part("torso", bottom * 1.25f, height * 1.15f);
        float y0 = -height * 0.55f, y1 = height * 0.45f;
        if (l.Hair == Hair.Skull)
        {
            // Ribs and spine instead of a robe, with a ragged loincloth.
            p.Rect(-0.02f * h, y0, 0.04f * h, height, 0.02f * h, p.Shade(l.Skin));
            for (int i = 0; i < 4; i++)
            {
                // The ribs start at 0.10, 0.22, 0.34 and 0.46 of the body height.
                p.Rect(-top * 0.4f, y0 + height * (0.1f + i * 0.12f), top * 0.8f, 0.03f * h, 0.015f * h, p.Shade(l.Skin));
            }

            p.Poly(p.Shade(l.Robe), true, -bottom * 0.4f, y1 - height * 0.3f, bottom * 0.4f, y1 - height * 0.3f, bottom * 0.3f, y1, 0, y1 - height * 0.08f, -bottom * 0.3f, y1);
            return p;
        }
        if (l.Hair == Hair.Stone)
        {
            // For Stone, Robe colours the body block and Trim the crack across it, while head and
            // limbs use Skin. The three colours have to be chosen together to look like one
            // material.
            p.Path($"M {Part.F(-top * 0.6f)} {Part.F(y0)} L {Part.F(top * 0.6f)} {Part.F(y0 - 0.02f * h)} L {Part.F(bottom * 0.55f)} {Part.F(y1 * 0.6f)} L {Part.F(bottom * 0.35f)} {Part.F(y1)} L {Part.F(-bottom * 0.4f)} {Part.F(y1)} L {Part.F(-bottom * 0.55f)} {Part.F(y1 * 0.5f)} Z", p.Shade(l.Robe));
            p.Path($"M {Part.F(-top * 0.3f)} {Part.F(y0 + height * 0.3f)} L 0 {Part.F(y0 + height * 0.45f)} L {Part.F(top * 0.25f)} {Part.F(y0 + height * 0.7f)}", "none", stroke: l.Trim, strokeWidth: 0.025f * h);
            return p;
        }
        p.Path($"M {Part.F(-top / 2)} {Part.F(y0)} Q 0 {Part.F(y0 - 0.03f * h)} {Part.F(top / 2)} {Part.F(y0)} L {Part.F(bottom / 2)} {Part.F(y1)} Q 0 {Part.F(y1 + 0.03f * h)} {Part.F(-bottom / 2)} {Part.F(y1)} Z", p.Shade(l.Robe));
        // Crossed collar, sash and hem in the trim colour.
        p.Path($"M {Part.F(-top * 0.3f)} {Part.F(y0)} L {Part.F(top * 0.12f)} {Part.F(y0 + height * 0.35f)} M {Part.F(top * 0.3f)} {Part.F(y0)} L {Part.F(-top * 0.05f)} {Part.F(y0 + height * 0.22f)}", "none", stroke: l.Trim, strokeWidth: 0.025f * h);
        p.Rect(-top * 0.55f, y0 + height * 0.42f, top * 1.1f, height * 0.1f, 0.01f * h, p.Shade(l.Trim));
        p.Path($"M {Part.F(-bottom / 2 + 0.01f * h)} {Part.F(y1 - 0.03f * h)} Q 0 {Part.F(y1)} {Part.F(bottom / 2 - 0.01f * h)} {Part.F(y1 - 0.03f * h)}", "none", stroke: l.Trim, strokeWidth: 0.02f * h);
        if (l.Weapon == Weapon.Beads)
        {
            for (int i = 0; i < 7; i++)
            {
                // Dividing by 6f spreads seven beads evenly from 0 to 1 and avoids integer
                // division. The sine makes the string sag: the ends stay at the collar, and bead
                // 3, at t = 0.5, hangs lowest at a quarter of the body height.
                float t = i / 6f;
                p.Circle(-top * 0.35f + t * top * 0.7f, y0 + 0.02f * h + MathF.Sin(t * MathF.PI) * height * 0.25f, 0.022f * h, p.Shade("#7A3B1E"));
            }
        }

        if (l.Glow)
        {
            p.Path($"M {Part.F(-top * 0.2f)} {Part.F(y0 + height * 0.15f)} L {Part.F(top * 0.05f)} {Part.F(y0 + height * 0.5f)} L {Part.F(-top * 0.1f)} {Part.F(y1 - 0.05f * h)}", "none", stroke: "#FF9A2E", strokeWidth: 0.02f * h);
        }

        return p;
    }

    /// <summary>
    /// Draws the face around the skull's centre, looking right, so features lean towards positive
    /// x. Hair on top comes from Top, not from here.
    /// </summary>
    private static Part Head(HumanoidLook l, float r)
    {
        var p = new Part("head", r * 3.0f, r * 2.8f);
        if (l.Hair == Hair.Stone)
        {
            p.Rect(-r, -r * 0.9f, r * 2, r * 1.8f, r * 0.3f, p.Shade(l.Skin));
            p.Rect(r * 0.1f, -r * 0.25f, r * 0.55f, r * 0.18f, r * 0.05f, l.Eye, outline: false);
            p.Circle(r * 0.4f, -r * 0.16f, r * 0.35f, p.Glow(l.Eye, l.Eye, 0.6f), outline: false);
            return p;
        }
        if (l.Snout)
        {
            // The muzzle is drawn twice. This larger outlined one goes under the skull; the
            // slightly smaller one without outline follows later and covers the skull's edge where
            // the two join, leaving only the outer rim visible.
            p.Ellipse(r * 0.75f, r * 0.25f, r * 0.55f, r * 0.38f, p.Shade(Colors.Light(l.Skin, 0.15f)));
        }

        p.Circle(0, 0, r, p.Shade(l.Skin));
        if (l.Snout)
        {
            p.Ellipse(r * 0.75f, r * 0.25f, r * 0.5f, r * 0.33f, p.Shade(Colors.Light(l.Skin, 0.15f)), outline: false);
            p.Circle(r * 1.18f, r * 0.12f, r * 0.13f, "#141010", outline: false);
            p.Path($"M {Part.F(r * 0.7f)} {Part.F(r * 0.5f)} l {Part.F(r * 0.35f)} 0", "none", stroke: "#141010", strokeWidth: r * 0.06f);
        }
        // This return comes after the skull circle but before the normal eyes and beard, so those
        // options have no effect here. Only the near socket gets a red glint.
        if (l.Hair == Hair.Skull)
        {
            p.Circle(r * 0.35f, -r * 0.05f, r * 0.24f, "#1A0A10", outline: false);
            p.Circle(r * 0.35f, -r * 0.05f, r * 0.08f, "#FF4040", outline: false);
            p.Circle(-r * 0.2f, -r * 0.05f, r * 0.2f, "#1A0A10", outline: false);
            for (int i = 0; i < 4; i++)
            {
                // Teeth are 0.12r wide at steps of 0.18r, which leaves gaps of 0.06r.
                p.Rect(-r * 0.2f + i * r * 0.18f, r * 0.45f, r * 0.12f, r * 0.25f, r * 0.03f, "#E8E2D0");
            }

            return p;
        }
        // The near eye sits at 0.42r and the far one 0.48r to its left, at -0.06r, which gives a
        // three-quarter view. With a snout the eye moves back to 0.35r to clear the muzzle.
        float ex = l.Snout ? r * 0.35f : r * 0.42f;
        p.Ellipse(ex, -r * 0.08f, r * 0.12f, r * 0.16f, l.Eye, outline: false);
        p.Circle(ex + r * 0.04f, -r * 0.14f, r * 0.04f, "#FFFFFF", outline: false);
        if (!l.Snout)
        {
            p.Ellipse(ex - r * 0.48f, -r * 0.08f, r * 0.1f, r * 0.14f, l.Eye, outline: false);
            p.Ellipse(r * 0.5f, r * 0.28f, r * 0.12f, r * 0.07f, Colors.Mix(l.Skin, "#FF7A7A", 0.35f), outline: false);
            p.Path($"M {Part.F(r * 0.2f)} {Part.F(r * 0.42f)} q {Part.F(r * 0.12f)} {Part.F(r * 0.08f)} {Part.F(r * 0.24f)} 0", "none", stroke: "#5A2A20", strokeWidth: r * 0.06f);
        }
        if (l.Beard)
        {
            // This one dark hair colour gets a grey beard instead of a matching one. The
            // comparison is an exact string match, so the same colour written in lower case would
            // not trigger it.
            p.Path($"M {Part.F(-r * 0.2f)} {Part.F(r * 0.45f)} Q {Part.F(r * 0.25f)} {Part.F(r * 1.6f)} {Part.F(r * 0.75f)} {Part.F(r * 0.45f)} Q {Part.F(r * 0.3f)} {Part.F(r * 0.6f)} {Part.F(-r * 0.2f)} {Part.F(r * 0.45f)} Z", p.Shade(l.HairColor == "#1A1A22" ? "#9A9A9A" : l.HairColor, 0.2f));
        }

        return p;
    }

    /// <summary>
    /// Draws what hangs behind the head. Build attaches it lower than the head, except for Leaves,
    /// so these coordinates do not line up with those in Head and Top.
    /// </summary>
    private static Part HairBack(HumanoidLook l, float r)
    {
        var p = new Part("hairBack", r * 3.4f, r * 3.6f);
        if (l.Hair == Hair.Leaves)
        {
            for (int i = 0; i < 7; i++)
            {
                // The angles run from 0.9π to 2.1π in steps of 0.2π. As y points down, that arc
                // passes over the top: leaf 3 is at 1.5π, straight above the centre, and the first
                // and last dip slightly below the sides.
                float a = MathF.PI * (0.9f + i * 0.2f);
                p.Ellipse(MathF.Cos(a) * r * 0.9f, MathF.Sin(a) * r * 0.9f + r * 0.3f, r * 0.6f, r * 0.45f, p.Shade(l.HairColor));
            }
            return p;
        }
        if (l.Ribbons)
        {
            p.Path($"M {Part.F(-r * 0.6f)} {Part.F(-r * 0.2f)} C {Part.F(-r * 1.6f)} {Part.F(r * 0.4f)} {Part.F(-r * 0.4f)} {Part.F(r * 1.0f)} {Part.F(-r * 1.5f)} {Part.F(r * 1.7f)}", "none", stroke: l.Trim, strokeWidth: r * 0.18f);
            p.Path($"M {Part.F(-r * 0.5f)} {Part.F(-r * 0.1f)} C {Part.F(-r * 0.9f)} {Part.F(r * 0.8f)} {Part.F(r * 0.2f)} {Part.F(r * 1.0f)} {Part.F(-r * 0.6f)} {Part.F(r * 1.75f)}", "none", stroke: Colors.Light(l.Trim, 0.3f), strokeWidth: r * 0.14f);
        }
        // The hair comes after the ribbons so that it covers the ends where they are tied. A look
        // with ribbons but another style gets the ribbons alone.
        if (l.Hair is Hair.Long or Hair.WhiteSage)
        {
            p.Path($"M {Part.F(-r * 1.05f)} {Part.F(-r * 0.3f)} Q {Part.F(-r * 1.3f)} {Part.F(r * 1.2f)} {Part.F(-r * 0.7f)} {Part.F(r * 1.7f)} L {Part.F(r * 0.3f)} {Part.F(r * 1.4f)} Q {Part.F(r * 0.2f)} {Part.F(r * 0.5f)} {Part.F(r * 0.9f)} {Part.F(-r * 0.3f)} Z", p.Shade(l.HairColor, 0.25f));
        }

        return p;
    }

    /// <summary>
    /// Returns the part for the top of the head with its height above the head bone, or null for
    /// styles with nothing there. Each style uses 0.85r, the height of the head itself, so (0, 0)
    /// is the skull's centre and the hairline can be matched to the face.
    /// </summary>
    private static (Part Part, float Y)? Top(HumanoidLook l, float r)
    {
        var p = new Part("hat", r * 3.2f, r * 3.2f);
        string c = l.HairColor;
        switch (l.Hair)
        {
            case Hair.Topknot:
                p.Path($"M {Part.F(-r * 1.02f)} {Part.F(r * 0.1f)} Q {Part.F(-r * 1.0f)} {Part.F(-r * 1.1f)} {Part.F(r * 0.1f)} {Part.F(-r * 1.0f)} Q {Part.F(r * 1.0f)} {Part.F(-r * 0.9f)} {Part.F(r * 0.95f)} {Part.F(-r * 0.3f)} Q {Part.F(r * 0.3f)} {Part.F(-r * 0.55f)} {Part.F(-r * 0.5f)} {Part.F(-r * 0.2f)} Z", p.Shade(c, 0.25f));
                p.Circle(-r * 0.15f, -r * 1.15f, r * 0.32f, p.Shade(c, 0.25f));
                p.Rect(-r * 0.45f, -r * 1.02f, r * 0.6f, r * 0.12f, r * 0.05f, l.Trim);
                return (p, r * 0.85f);
            case Hair.Long:
                p.Path($"M {Part.F(-r * 1.05f)} {Part.F(r * 0.3f)} Q {Part.F(-r * 1.1f)} {Part.F(-r * 1.15f)} {Part.F(r * 0.2f)} {Part.F(-r * 1.05f)} Q {Part.F(r * 1.05f)} {Part.F(-r * 0.9f)} {Part.F(r * 1.0f)} {Part.F(-r * 0.1f)} Q {Part.F(r * 0.5f)} {Part.F(-r * 0.6f)} {Part.F(-r * 0.3f)} {Part.F(-r * 0.4f)} Z", p.Shade(c, 0.25f));
                if (l.FoxEars)
                {
                    p.Poly(p.Shade(c, 0.25f), true, -r * 0.7f, -r * 0.7f, -r * 0.55f, -r * 1.55f, -r * 0.1f, -r * 0.95f);
                    p.Poly(p.Shade(c, 0.25f), true, r * 0.15f, -r * 0.95f, r * 0.5f, -r * 1.6f, r * 0.75f, -r * 0.75f);
                    p.Poly("#F5A6C0", false, -r * 0.55f, -r * 0.85f, -r * 0.5f, -r * 1.3f, -r * 0.25f, -r * 0.95f);
                    p.Poly("#F5A6C0", false, r * 0.3f, -r * 0.95f, r * 0.48f, -r * 1.35f, r * 0.6f, -r * 0.85f);
                }
                return (p, r * 0.85f);
            case Hair.Flame:
                p.Path($"M {Part.F(-r * 1.0f)} {Part.F(r * 0.1f)} L {Part.F(-r * 1.3f)} {Part.F(-r * 1.1f)} L {Part.F(-r * 0.55f)} {Part.F(-r * 0.8f)} L {Part.F(-r * 0.4f)} {Part.F(-r * 1.55f)} L {Part.F(r * 0.1f)} {Part.F(-r * 0.95f)} L {Part.F(r * 0.45f)} {Part.F(-r * 1.45f)} L {Part.F(r * 0.6f)} {Part.F(-r * 0.8f)} L {Part.F(r * 1.15f)} {Part.F(-r * 1.05f)} L {Part.F(r * 0.95f)} {Part.F(-r * 0.3f)} Q {Part.F(r * 0.2f)} {Part.F(-r * 0.6f)} {Part.F(-r * 0.5f)} {Part.F(-r * 0.15f)} Z", p.Shade(c, 0.4f));
                return (p, r * 0.85f);
            case Hair.Buns:
                // Both buns precede the hair cap, which overlaps their lower edges and makes them
                // appear to grow out of it.
                p.Circle(-r * 0.75f, -r * 0.85f, r * 0.38f, p.Shade(c, 0.25f));
                p.Circle(r * 0.55f, -r * 0.95f, r * 0.38f, p.Shade(c, 0.25f));
                p.Path($"M {Part.F(-r * 1.02f)} {Part.F(r * 0.2f)} Q {Part.F(-r * 1.05f)} {Part.F(-r * 1.05f)} {Part.F(r * 0.1f)} {Part.F(-r * 1.0f)} Q {Part.F(r * 1.0f)} {Part.F(-r * 0.9f)} {Part.F(r * 0.95f)} {Part.F(-r * 0.2f)} Q {Part.F(r * 0.3f)} {Part.F(-r * 0.5f)} {Part.F(-r * 0.5f)} {Part.F(-r * 0.25f)} Z", p.Shade(c, 0.25f));
                p.Circle(r * 0.55f, -r * 0.95f, r * 0.12f, l.Trim, outline: false);
                return (p, r * 0.85f);
            case Hair.HighHat:
                p.Path($"M {Part.F(-r * 1.05f)} {Part.F(-r * 0.15f)} Q {Part.F(-r * 0.9f)} {Part.F(-r * 0.85f)} {Part.F(0)} {Part.F(-r * 0.9f)} Q {Part.F(r * 0.9f)} {Part.F(-r * 0.85f)} {Part.F(r * 1.05f)} {Part.F(-r * 0.15f)} Z", p.Shade(c));
                // The hat's box takes its colour from the robe, darkened, so it always matches the
                // clothes; HairColor only fills the cap below.
                p.Rect(-r * 0.55f, -r * 1.55f, r * 1.1f, r * 0.8f, r * 0.12f, p.Shade(Colors.Dark(l.Robe, 0.3f)));
                p.Rect(-r * 0.7f, -r * 0.85f, r * 1.4f, r * 0.16f, r * 0.05f, p.Shade(l.Trim));
                p.Circle(0, -r * 1.2f, r * 0.12f, l.Trim, outline: false);
                return (p, r * 0.85f);
            case Hair.WhiteSage:
                p.Path($"M {Part.F(-r * 1.02f)} {Part.F(0)} Q {Part.F(-r * 0.9f)} {Part.F(-r * 0.95f)} {Part.F(r * 0.1f)} {Part.F(-r * 0.95f)} Q {Part.F(r * 0.5f)} {Part.F(-r * 0.95f)} {Part.F(r * 0.7f)} {Part.F(-r * 0.65f)} Q {Part.F(0)} {Part.F(-r * 0.55f)} {Part.F(-r * 0.55f)} {Part.F(-r * 0.1f)} Z", p.Shade(c, 0.1f));
                return (p, r * 0.85f);
            case Hair.Horns:
                // HairColor paints the horns here, since this style has no hair.
                p.Path($"M {Part.F(-r * 0.55f)} {Part.F(-r * 0.65f)} Q {Part.F(-r * 0.9f)} {Part.F(-r * 1.3f)} {Part.F(-r * 0.35f)} {Part.F(-r * 1.55f)} Q {Part.F(-r * 0.45f)} {Part.F(-r * 1.1f)} {Part.F(-r * 0.15f)} {Part.F(-r * 0.85f)} Z", p.Shade(c, 0.4f));
                p.Path($"M {Part.F(r * 0.25f)} {Part.F(-r * 0.85f)} Q {Part.F(r * 0.55f)} {Part.F(-r * 1.3f)} {Part.F(r * 1.1f)} {Part.F(-r * 1.45f)} Q {Part.F(r * 0.7f)} {Part.F(-r * 1.0f)} {Part.F(r * 0.7f)} {Part.F(-r * 0.55f)} Z", p.Shade(c, 0.4f));
                return (p, r * 0.85f);
            case Hair.BearEars:
                p.Circle(-r * 0.6f, -r * 0.8f, r * 0.32f, p.Shade(l.Skin));
                p.Circle(r * 0.45f, -r * 0.9f, r * 0.32f, p.Shade(l.Skin));
                p.Circle(r * 0.45f, -r * 0.9f, r * 0.15f, Colors.Dark(l.Skin, 0.4f), outline: false);
                // Setting Trim equal to Robe is how a plain bear is asked for; a different Trim
                // adds a crown in that colour.
                if (l.Trim != l.Robe)
                {
                    p.Poly(p.Shade(l.Trim), true, -r * 0.55f, -r * 0.75f, -r * 0.45f, -r * 1.3f, -r * 0.15f, -r * 0.95f, 0, -r * 1.4f, r * 0.15f, -r * 0.95f, r * 0.45f, -r * 1.3f, r * 0.5f, -r * 0.72f);
                }

                return (p, r * 0.85f);
            case Hair.WolfEars:
                p.Poly(p.Shade(l.Skin), true, -r * 0.75f, -r * 0.45f, -r * 0.6f, -r * 1.55f, -r * 0.05f, -r * 0.85f);
                p.Poly(p.Shade(l.Skin), true, r * 0.05f, -r * 0.9f, r * 0.35f, -r * 1.6f, r * 0.7f, -r * 0.55f);
                p.Path($"M {Part.F(-r * 0.9f)} {Part.F(-r * 0.4f)} Q {Part.F(0)} {Part.F(-r * 1.2f)} {Part.F(r * 0.9f)} {Part.F(-r * 0.4f)} L {Part.F(r * 0.7f)} {Part.F(-r * 0.2f)} Q {Part.F(0)} {Part.F(-r * 0.8f)} {Part.F(-r * 0.7f)} {Part.F(-r * 0.2f)} Z", p.Shade(l.Trim));
                return (p, r * 0.85f);
            case Hair.Crown:
                p.Path($"M {Part.F(-r * 1.1f)} {Part.F(r * 0.5f)} Q {Part.F(-r * 1.15f)} {Part.F(-r * 1.1f)} {Part.F(0)} {Part.F(-r * 1.05f)} Q {Part.F(r * 1.1f)} {Part.F(-r * 1.0f)} {Part.F(r * 1.0f)} {Part.F(-r * 0.1f)} Q {Part.F(r * 0.4f)} {Part.F(-r * 0.6f)} {Part.F(-r * 0.4f)} {Part.F(-r * 0.3f)} Z", p.Shade(c, 0.25f));
                p.Poly(p.Shade(l.Trim), true, -r * 0.6f, -r * 0.85f, -r * 0.5f, -r * 1.45f, -r * 0.2f, -r * 1.05f, r * 0.05f, -r * 1.55f, r * 0.3f, -r * 1.05f, r * 0.6f, -r * 1.45f, r * 0.65f, -r * 0.8f);
                p.Circle(r * 0.05f, -r * 1.05f, r * 0.1f, "#D23C5A", outline: false);
                return (p, r * 0.85f);
            case Hair.Leaves:
                p.Ellipse(0, -r * 0.95f, r * 0.75f, r * 0.35f, p.Shade(l.HairColor));
                p.Ellipse(r * 0.6f, -r * 0.7f, r * 0.45f, r * 0.3f, p.Shade(Colors.Light(l.HairColor, 0.15f)));
                return (p, r * 0.85f);
            default:
                return null;
        }
    }

    /// <summary>
    /// Returns the held part with its offset and tilt relative to the hand, or null when nothing is
    /// held. Weapons are drawn upright with the tip at negative y; the tilt is applied when
    /// attaching. Each part is made somewhat longer than the weapon so that its ends fit.
    /// </summary>
    private static (Part Part, float X, float Y, float Rotation)? WeaponPart(HumanoidLook l, float h)
    {
        switch (l.Weapon)
        {
            case Weapon.Sword:
            {
                var p = new Part("weapon", 0.12f * h, 0.7f * h);
                float len = 0.62f * h;
                p.Path($"M 0 {Part.F(-len / 2)} L {Part.F(0.03f * h)} {Part.F(-len / 2 + 0.06f * h)} L {Part.F(0.025f * h)} {Part.F(len * 0.2f)} L {Part.F(-0.025f * h)} {Part.F(len * 0.2f)} L {Part.F(-0.03f * h)} {Part.F(-len / 2 + 0.06f * h)} Z", p.Shade("#D8F2FF", 0.4f, 0.2f));
                p.Rect(-0.055f * h, len * 0.2f, 0.11f * h, 0.025f * h, 0.01f * h, p.Shade("#E8C26A"));
                p.Rect(-0.016f * h, len * 0.22f, 0.032f * h, 0.1f * h, 0.01f * h, p.Shade("#5A3A22"));
                return (p, 0, 0.2f * h, -60);
            }
            // Both staffs share size and grip, so only the shape differs between the branches.
            case Weapon.Staff or Weapon.CrookedStaff:
            {
                var p = new Part("weapon", 0.22f * h, 0.95f * h);
                float len = 0.9f * h;
                if (l.Weapon == Weapon.Staff)
                {
                    p.Rect(-0.018f * h, -len / 2 + 0.06f * h, 0.036f * h, len - 0.06f * h, 0.015f * h, p.Shade("#6A4424"));
                    p.Circle(0, -len / 2 + 0.06f * h, 0.06f * h, p.Glow("#FFFFFF", "#7FD8FF"), outline: false);
                    p.Circle(0, -len / 2 + 0.06f * h, 0.035f * h, p.Shade("#9FE3FF"));
                }
                else
                {
                    p.Path($"M 0 {Part.F(len / 2)} L 0 {Part.F(-len * 0.3f)} Q 0 {Part.F(-len / 2)} {Part.F(0.07f * h)} {Part.F(-len * 0.45f)} Q {Part.F(0.1f * h)} {Part.F(-len * 0.35f)} {Part.F(0.04f * h)} {Part.F(-len * 0.32f)}", "none", stroke: "#6A4A24", strokeWidth: 0.035f * h);
                    p.Circle(0.045f * h, -len * 0.3f, 0.03f * h, p.Shade("#E8C26A"));
                }
                return (p, 0, 0.1f * h, 0);
            }
            case Weapon.Fan:
            {
                var p = new Part("weapon", 0.3f * h, 0.26f * h);
                float r = 0.12f * h;
                // The arc's radius of 1.1r has to stay above r, half the distance between its
                // ends, or no such arc could span them.
                p.Path($"M 0 {Part.F(r)} L {Part.F(-r)} {Part.F(-r * 0.3f)} A {Part.F(r * 1.1f)} {Part.F(r * 1.1f)} 0 0 1 {Part.F(r)} {Part.F(-r * 0.3f)} Z", p.Shade("#F7E6F0"));
                p.Path($"M 0 {Part.F(r)} L {Part.F(-r * 0.5f)} {Part.F(-r * 0.7f)} M 0 {Part.F(r)} L 0 {Part.F(-r * 0.8f)} M 0 {Part.F(r)} L {Part.F(r * 0.5f)} {Part.F(-r * 0.7f)}", "none", stroke: "#F28DB4", strokeWidth: 0.01f * h);
                return (p, 0.02f * h, 0.06f * h, -20);
            }
            case Weapon.Bow:
            {
                var p = new Part("weapon", 0.25f * h, 0.7f * h);
                float len = 0.6f * h;
                // A quadratic curve reaches half way to its control point, so the bow bulges 0.11h
                // although the control point is at 0.22h. The string runs along x = 0.
                p.Path($"M 0 {Part.F(-len / 2)} Q {Part.F(0.22f * h)} 0 0 {Part.F(len / 2)}", "none", stroke: "#5A3A1A", strokeWidth: 0.035f * h);
                p.Path($"M 0 {Part.F(-len / 2)} L 0 {Part.F(len / 2)}", "none", stroke: "#E8E0C0", strokeWidth: 0.01f * h);
                return (p, 0.03f * h, 0, 0);
            }
            case Weapon.Club:
            {
                var p = new Part("weapon", 0.2f * h, 0.55f * h);
                p.Path($"M {Part.F(-0.02f * h)} {Part.F(0.25f * h)} L {Part.F(-0.07f * h)} {Part.F(-0.2f * h)} Q 0 {Part.F(-0.3f * h)} {Part.F(0.07f * h)} {Part.F(-0.2f * h)} L {Part.F(0.02f * h)} {Part.F(0.25f * h)} Z", p.Shade("#8A5A2E"));
                p.Circle(-0.03f * h, -0.12f * h, 0.015f * h, "#D8D0C0");
                p.Circle(0.035f * h, -0.05f * h, 0.015f * h, "#D8D0C0");
                return (p, 0, 0.18f * h, -70);
            }
            case Weapon.Spear:
            {
                var p = new Part("weapon", 0.12f * h, 1.1f * h);
                float len = 1.05f * h;
                p.Rect(-0.015f * h, -len / 2 + 0.12f * h, 0.03f * h, len - 0.12f * h, 0.01f * h, p.Shade("#5A2A1A"));
                // The notch at the back of the spearhead is 0.12h below the tip, exactly where the
                // shaft begins; the red binding then covers the joint.
                p.Poly(p.Shade("#E0E6EA", 0.4f), true, 0, -len / 2, 0.045f * h, -len / 2 + 0.14f * h, 0, -len / 2 + 0.12f * h, -0.045f * h, -len / 2 + 0.14f * h);
                p.Rect(-0.04f * h, -len / 2 + 0.13f * h, 0.08f * h, 0.03f * h, 0.01f * h, "#C8322A");
                return (p, 0, 0.12f * h, -75);
            }
            case Weapon.Branch:
            {
                var p = new Part("weapon", 0.3f * h, 0.4f * h);
                p.Path($"M 0 {Part.F(-0.18f * h)} L {Part.F(-0.08f * h)} {Part.F(0.15f * h)} M 0 {Part.F(-0.18f * h)} L {Part.F(0.02f * h)} {Part.F(0.17f * h)} M 0 {Part.F(-0.18f * h)} L {Part.F(0.1f * h)} {Part.F(0.12f * h)}", "none", stroke: "#4A2E18", strokeWidth: 0.03f * h);
                p.Ellipse(0.1f * h, 0.12f * h, 0.04f * h, 0.025f * h, p.Shade("#6FA040"));
                // The twigs start 0.18h above the part's centre, which hangs 0.12h below the hand,
                // so they begin 0.06h above the hand and spread downwards.
                return (p, 0, -0.12f * h, 0);
            }
            // None, Beads and Claws end up here.
            default:
                return null;
        }
    }

    private static Part Tail(HumanoidLook l, float h)
    {
        var p = new Part("tail", 0.55f * h, 0.4f * h);
        // The thick end is at x = 0.2h and Build shifts the part by -0.2h, which puts that end on
        // the bone so the tail swings from its root. Tail is not null here because Build checks it
        // before calling.
        p.Path($"M {Part.F(0.2f * h)} {Part.F(0.05f * h)} Q {Part.F(-0.05f * h)} {Part.F(0.15f * h)} {Part.F(-0.22f * h)} {Part.F(-0.12f * h)} Q {Part.F(-0.05f * h)} {Part.F(-0.02f * h)} {Part.F(0.2f * h)} {Part.F(-0.05f * h)} Z", p.Shade(l.Tail!));
        return p;
    }

    /// <summary>
    /// Draws what replaces the legs. Anything other than Serpent gets roots, so a new Lower value
    /// would look like roots until it has its own branch.
    /// </summary>
    private static Part LowerBody(HumanoidLook l, float h, float legLen)
    {
        var p = new Part("lower", 0.9f * h * l.Girth, legLen * 1.4f);
        float w = 0.2f * h * l.Girth;
        if (l.Lower == Lower.Serpent)
        {
            // A coiled tail in place of legs, lying on the ground behind the body.
            p.Path($"M {Part.F(-w)} {Part.F(-legLen * 0.5f)} L {Part.F(w)} {Part.F(-legLen * 0.5f)} Q {Part.F(w * 1.3f)} {Part.F(legLen * 0.4f)} {Part.F(-w * 0.4f)} {Part.F(legLen * 0.5f)} Q {Part.F(-w * 2.5f)} {Part.F(legLen * 0.6f)} {Part.F(-w * 2.1f)} {Part.F(legLen * 0.15f)} Q {Part.F(-w * 1.6f)} {Part.F(legLen * 0.3f)} {Part.F(-w * 0.6f)} {Part.F(legLen * 0.2f)} Q {Part.F(-w * 0.8f)} 0 {Part.F(-w)} {Part.F(-legLen * 0.5f)} Z", p.Shade(l.Skin));
            for (int i = 0; i < 4; i++)
            {
                p.Path($"M {Part.F(-w * 0.6f + i * w * 0.3f)} {Part.F(-legLen * 0.2f + i * legLen * 0.12f)} q {Part.F(w * 0.3f)} {Part.F(legLen * 0.05f)} {Part.F(w * 0.6f)} 0", "none", stroke: Colors.Light(l.Skin, 0.4f), strokeWidth: 0.012f * h);
            }

            return p;
        }
        // Roots spreading into the ground.
        p.Path($"M {Part.F(-w)} {Part.F(-legLen * 0.55f)} L {Part.F(w)} {Part.F(-legLen * 0.55f)} L {Part.F(w * 1.0f)} {Part.F(legLen * 0.2f)} L {Part.F(w * 2.2f)} {Part.F(legLen * 0.6f)} L {Part.F(w * 0.6f)} {Part.F(legLen * 0.45f)} L {Part.F(w * 0.2f)} {Part.F(legLen * 0.65f)} L {Part.F(-w * 0.4f)} {Part.F(legLen * 0.42f)} L {Part.F(-w * 2.1f)} {Part.F(legLen * 0.62f)} L {Part.F(-w * 1.0f)} {Part.F(legLen * 0.2f)} Z", p.Shade(l.Skin));
        p.Path($"M {Part.F(-w * 0.4f)} {Part.F(-legLen * 0.4f)} L {Part.F(-w * 0.3f)} {Part.F(legLen * 0.2f)} M {Part.F(w * 0.4f)} {Part.F(-legLen * 0.3f)} L {Part.F(w * 0.45f)} {Part.F(legLen * 0.25f)}", "none", stroke: Colors.Dark(l.Skin, 0.35f), strokeWidth: 0.015f * h);
        return p;
    }

    /// <summary>
    /// Adds the animations. Keys are flat lists: Rotate takes time and angle, Move takes time, x
    /// and y, and Scale takes time and two factors. Moves are offsets from the bone's rest position
    /// and scale with Height. Cyclic animations end on the values they start with, so they repeat
    /// without a jump.
    /// </summary>
    private static void Animate(Rig rig, HumanoidLook l)
    {
        float h = l.Height;
        bool legs = l.Lower == Lower.Legs;
        var idle = rig.Anim(l.Hero ? "idle" : "Idle", 1.2f)
            .Move("hip", 0, 0, 0, 0.6f, 0, -0.012f * h, 1.2f, 0, 0)
            .Rotate("chest", 0, 0, 0.6f, 2, 1.2f, 0)
            .Rotate("head", 0, 0, 0.6f, -3, 1.2f, 0)
            .Rotate("armF", 0, 0, 0.6f, 5, 1.2f, 0)
            .Rotate("armB", 0, 0, 0.6f, -5, 1.2f, 0);
        if (rig.HasBone("tail"))
        {
            idle.Rotate("tail", 0, 0, 0.6f, 12, 1.2f, 0);
        }

        float stride = legs ? 32 : 0;
        // Arms swing against the leg on their own side: at time 0 armF is at -35 while legF is at
        // 32. The hip rises at 0.14 and 0.42, when the legs pass each other, giving two bobs per
        // cycle.
        var run = rig.Anim(l.Hero ? "run" : "Walk", 0.56f)
            .Move("hip", 0, 0, 0, 0.14f, 0, 0.035f * h, 0.28f, 0, 0, 0.42f, 0, 0.035f * h, 0.56f, 0, 0)
            .Rotate("chest", 0, -8, 0.56f, -8)
            .Rotate("armF", 0, -35, 0.28f, 35, 0.56f, -35)
            .Rotate("armB", 0, 35, 0.28f, -35, 0.56f, 35)
            .Rotate("head", 0, 4, 0.28f, 2, 0.56f, 4);
        if (legs)
        {
            run.Rotate("legF", 0, stride, 0.28f, -stride, 0.56f, stride).Rotate("legB", 0, -stride, 0.28f, stride, 0.56f, -stride);
        }
        else
        {
            // Without legs, a slight widening and flattening at mid-cycle suggests crawling.
            run.Scale("hip", 0, 1, 1, 0.28f, 1.06f, 0.95f, 0.56f, 1, 1);
        }

        if (rig.HasBone("tail"))
        {
            run.Rotate("tail", 0, -15, 0.28f, 15, 0.56f, -15);
        }

        // The arm winds up to 170 by 0.18 s and comes down by 0.3 s, where the hip is furthest
        // forward. The hit event shares that time, so moving the strike key means moving the event
        // too.
        rig.Anim(l.Hero ? "attack_01" : "Attack", 0.5f)
            .Rotate("armF", 0, 0, 0.18f, 170, 0.3f, 30, 0.5f, 0)
            .Rotate("armB", 0, 0, 0.18f, -30, 0.3f, 20, 0.5f, 0)
            .Rotate("chest", 0, 0, 0.18f, 8, 0.3f, -14, 0.5f, 0)
            .Move("hip", 0, 0, 0, 0.18f, -0.03f * h, 0, 0.3f, 0.06f * h, -0.02f * h, 0.5f, 0, 0)
            .Event(0.3f, "hit");

        // Rotating the hip lays the whole body down, overshooting to 88 before settling at 86. The
        // hip drops 0.25h from its rest height of 0.34h, which leaves it 0.09h above the ground.
        // The last keys do not return to zero, so the figure ends lying and grey.
        var dead = rig.Anim(l.Hero ? "die" : "Dead", 0.9f)
            .Rotate("hip", 0, 0, 0.15f, -8, 0.55f, 82, 0.7f, 88, 0.9f, 86)
            .Move("hip", 0, 0, 0, 0.55f, -0.12f * h, -0.24f * h, 0.9f, -0.12f * h, -0.25f * h)
            .Rotate("head", 0, 0, 0.55f, 10, 0.9f, 6)
            .Rotate("armF", 0, 0, 0.55f, 60, 0.9f, 70)
            .Rotate("armB", 0, 0, 0.55f, -40, 0.9f, -50)
            .TintAll((0, "#FFFFFF"), (0.9f, "#8A8A8A"));
        if (legs)
        {
            dead.Rotate("legF", 0, 0, 0.55f, -20, 0.9f, -10).Rotate("legB", 0, 0, 0.55f, 10, 0.9f, 5);
        }

        if (!l.Hero)
        {
            // Non-heroes stop here. Together with the hero aliases below, this gives each figure
            // the names Idle, Walk, Run, Attack and Dead, whichever kind it is.
            rig.Alias("Run", "Walk");
            return;
        }
        // Both arms thrust forward together and hold from 0.3 to 0.5 s, with the hit at the start
        // of the hold.
        rig.Anim("attack_02", 0.6f)
            .Rotate("armF", 0, 0, 0.2f, -25, 0.3f, 95, 0.5f, 95, 0.6f, 0)
            .Rotate("armB", 0, 0, 0.2f, -20, 0.3f, 85, 0.5f, 85, 0.6f, 0)
            .Rotate("chest", 0, 0, 0.2f, 6, 0.3f, -10, 0.5f, -10, 0.6f, 0)
            .Event(0.3f, "hit");
        // The red tint peaks at 0.05 s, just before the recoil at 0.08 s, and everything is back
        // to normal at 0.36 s.
        rig.Anim("wounded", 0.36f)
            .Rotate("chest", 0, 0, 0.08f, 12, 0.36f, 0)
            .Rotate("head", 0, 0, 0.08f, 14, 0.36f, 0)
            .Move("hip", 0, 0, 0, 0.08f, -0.04f * h, 0, 0.36f, 0, 0)
            .TintAll((0, "#FFFFFF"), (0.05f, "#FF6A6A"), (0.36f, "#FFFFFF"));
        // A seated pose: the hip sinks from 0.34h to about 0.06h and the legs are turned almost
        // level. Only small arm, head and hip movements vary over the cycle.
        rig.Anim("practice_01", 2.4f)
            .Move("hip", 0, 0, -0.28f * h, 1.2f, 0, -0.26f * h, 2.4f, 0, -0.28f * h)
            .Rotate("legF", 0, 88, 2.4f, 88)
            .Rotate("legB", 0, -84, 2.4f, -84)
            .Rotate("armF", 0, 38, 1.2f, 42, 2.4f, 38)
            .Rotate("armB", 0, -38, 1.2f, -42, 2.4f, -38)
            .Rotate("head", 0, -4, 1.2f, -2, 2.4f, -4);
        // A floating pose: the hip stays between 0.05h and 0.11h above its rest height, so the
        // feet never return to the ground during the cycle.
        rig.Anim("practice_02", 2.0f)
            .Move("hip", 0, 0, 0.05f * h, 1.0f, 0, 0.11f * h, 2.0f, 0, 0.05f * h)
            .Rotate("armF", 0, 150, 1.0f, 158, 2.0f, 150)
            .Rotate("armB", 0, -150, 1.0f, -158, 2.0f, -150)
            .Rotate("legF", 0, 12, 2.0f, 12)
            .Rotate("legB", 0, -18, 2.0f, -18)
            .Rotate("head", 0, 6, 2.0f, 6);
        // Both arms swing almost together, as on one tool. They start and end at 20 and 10 rather
        // than zero, so repeated strokes join up, and the hit falls at 0.38 s with the arms at
        // their lowest.
        rig.Anim("mine", 0.6f)
            .Rotate("armF", 0, 20, 0.25f, 175, 0.38f, 10, 0.6f, 20)
            .Rotate("armB", 0, 10, 0.25f, 160, 0.38f, 0, 0.6f, 10)
            .Rotate("chest", 0, 0, 0.25f, 10, 0.38f, -18, 0.6f, 0)
            .Move("hip", 0, 0, 0, 0.38f, 0, -0.03f * h, 0.6f, 0, 0)
            .Event(0.38f, "hit");
        // The alias comes first and the existing animation second. Heroes have no separate walk,
        // so Walk and Run both play run.
        rig.Alias("Idle", "idle");
        rig.Alias("Run", "run");
        rig.Alias("Walk", "run");
        rig.Alias("Attack", "attack_01");
        rig.Alias("Dead", "die");
    }
}
