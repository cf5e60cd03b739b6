/*
 * Builds the rigs of the creatures that are not humanoid, one method for each body plan and an
 * enum for the variants within it. Each method declares the bones, draws the parts, attaches them
 * from the far side to the near side, and then adds the animations. Lengths are fractions of the
 * height, so one drawing serves any size. In rigs y points up, while inside a part it points down
 * as in SVG, which is why an ear has a negative y and a leg is attached at a negative one. Each
 * rig ends up with Idle, Walk, Run, Attack and Dead, and its Attack raises a "hit" event.
 */
namespace QZ.ArtGen;

public enum FourLegs { Wolf, Lizard, Fox }

public enum Wings { Wasp, Crow, Bat }

public enum Floating { Ghost, Eye }

/// The body plans without two legs: four-legged beasts, winged flyers and floating spirits.
public static class Creatures
{
    /// <summary>
    /// Builds a beast that looks towards positive x, with the head at the front end of the body and
    /// the tail at the other. The kind changes the proportions, the number of tails and some
    /// details; the skeleton and most of the animations are common to the three.
    /// </summary>
    public static Rig Quadruped(string key, FourLegs kind, float height, string fur, string belly, string eye)
    {
        // A lizard is longer and lower than the others. For a wolf of height 0.85 this gives a
        // length of 0.98 and legs of 0.38, and the body bone then rests at 0.38 + 0.10 = 0.48
        // above the root.
        float h = height, len = kind == FourLegs.Lizard ? 1.5f * h : 1.15f * h, legH = (kind == FourLegs.Lizard ? 0.3f : 0.45f) * h;
        var rig = new Rig(key);
        // Each bone names a parent declared before it, and its position is relative to that
        // parent. The far legs sit 0.03 h higher than the near ones and are shifted by 0.04 of the
        // length, so that the four don't cover each other.
        rig.Bone("root", null).Bone("body", "root", y: legH + 0.12f * h)
           .Bone("head", "body", x: len * 0.42f, y: 0.12f * h)
           .Bone("tail", "body", x: -len * 0.42f, y: 0.05f * h)
           .Bone("legFB", "body", x: len * 0.28f, y: -0.05f * h).Bone("legBB", "body", x: -len * 0.3f, y: -0.05f * h)
           .Bone("legFF", "body", x: len * 0.32f, y: -0.08f * h).Bone("legBF", "body", x: -len * 0.26f, y: -0.08f * h);
        // Draws a leg around the centre of its part, with the foot at the lower end. The far legs
        // are a quarter darker, which sets them apart from the near ones.
        Part Leg(string name, bool back)
        {
            var p = new Part(name, 0.2f * h, legH * 1.3f);
            string c = back ? Colors.Dark(fur, 0.25f) : fur;
            p.Rect(-0.045f * h, -legH * 0.5f, 0.09f * h, legH * 0.95f, 0.04f * h, p.Shade(c));
            p.Ellipse(0.02f * h, legH * 0.45f, 0.065f * h, 0.035f * h, p.Shade(Colors.Dark(c, 0.2f)));
            return p;
        }
        // The offset of -0.45 legH hangs the leg below its bone, with the upper end just above it,
        // so a rotation swings the leg from the hip. These two are attached before the body, the
        // near pair after it.
        rig.Attach("legBB", "legBB", Leg("legBB", true), y: -legH * 0.45f).Attach("legFB", "legFB", Leg("legFB", true), y: -legH * 0.45f);
        int tails = kind == FourLegs.Fox ? 3 : 1;
        for (int i = 0; i < tails; i++)
        {
            // The thick end of the tail is drawn at about 0.28 h and the attachment moves the part
            // by -0.25 h, so that end lies close to the bone and the tail wags around it.
            var t = new Part("tail" + i, 0.7f * h, 0.5f * h);
            if (kind == FourLegs.Lizard)
            {
                t.Path($"M {Part.F(0.3f * h)} {Part.F(-0.07f * h)} Q {Part.F(-0.1f * h)} {Part.F(-0.05f * h)} {Part.F(-0.33f * h)} {Part.F(0.15f * h)} Q {Part.F(-0.05f * h)} {Part.F(0.05f * h)} {Part.F(0.3f * h)} {Part.F(0.08f * h)} Z", t.Shade(fur));
            }
            else
            {
                t.Path($"M {Part.F(0.28f * h)} 0 Q {Part.F(0.05f * h)} {Part.F(-0.2f * h)} {Part.F(-0.32f * h)} {Part.F(-0.2f * h)} Q {Part.F(-0.05f * h)} {Part.F(0.1f * h)} {Part.F(0.28f * h)} {Part.F(0.07f * h)} Z", t.Shade(fur));
                // A second shape over the end of the tail gives the wolf and the fox a tip in the
                // belly colour.
                t.Path($"M {Part.F(-0.32f * h)} {Part.F(-0.2f * h)} Q {Part.F(-0.2f * h)} {Part.F(-0.08f * h)} {Part.F(-0.12f * h)} {Part.F(-0.05f * h)} Q {Part.F(-0.22f * h)} {Part.F(-0.2f * h)} {Part.F(-0.32f * h)} {Part.F(-0.2f * h)} Z", belly, outline: false);
            }
            string bone = "tail";
            if (i > 0)
            {
                // The first tail uses the bone that all kinds have. The other two need bones of
                // their own, tilted by 25 and -20 degrees, to fan out at rest and to move
                // separately; "tail1" and "tail2" therefore exist for the fox only.
                bone = "tail" + i;
                rig.Bone(bone, "body", x: -len * 0.4f, y: 0.05f * h, rotation: i == 1 ? 25 : -20);
            }
            rig.Attach("tail" + i, bone, t, x: -0.25f * h, y: 0.05f * h);
        }
        var body = new Part("body", len * 1.1f, 0.6f * h);
        // Half the height of the trunk. The belly patch is centred 0.45 of it below the middle and
        // reaches down to 0.9 of it, so it stays inside the outline.
        float bh = kind == FourLegs.Lizard ? 0.17f * h : 0.22f * h;
        body.Ellipse(0, 0, len * 0.5f, bh, body.Shade(fur));
        body.Ellipse(len * 0.05f, bh * 0.45f, len * 0.35f, bh * 0.45f, belly, outline: false);
        if (kind == FourLegs.Lizard)
        {
            for (int i = 0; i < 5; i++)
            {
                // Five back plates, each 0.12 of the length wide and 0.15 apart, which leaves
                // small gaps. The first starts at -0.32 of the length and the last ends at 0.4.
                body.Poly(body.Shade("#9AA6B0", 0.4f), true, -len * 0.32f + i * len * 0.15f, -bh * 0.8f, -len * 0.26f + i * len * 0.15f, -bh * 1.45f, -len * 0.2f + i * len * 0.15f, -bh * 0.85f);
            }
        }

        if (kind == FourLegs.Wolf)
        {
            // Only the first point is absolute; the small l steps are relative, so the tuft of fur
            // can be moved by changing that point alone.
            body.Path($"M {Part.F(len * 0.1f)} {Part.F(-bh * 0.95f)} l {Part.F(-0.05f * h)} {Part.F(-0.06f * h)} l {Part.F(-0.02f * h)} {Part.F(0.06f * h)} l {Part.F(-0.05f * h)} {Part.F(-0.05f * h)} l {Part.F(-0.01f * h)} {Part.F(0.06f * h)}", Colors.Dark(fur, 0.2f));
        }

        rig.Attach("body", "body", body);
        rig.Attach("legBF", "legBF", Leg("legBF", false), y: -legH * 0.45f).Attach("legFF", "legFF", Leg("legFF", false), y: -legH * 0.45f);
        var head = new Part("head", 0.6f * h, 0.55f * h);
        // The unit for everything on the head, so a change here scales ears, snout and eye
        // together.
        float r = kind == FourLegs.Lizard ? 0.13f * h : 0.16f * h;
        // The ears come before the skull so that the ellipse covers their lower edges. The lizard
        // has none.
        if (kind != FourLegs.Lizard)
        {
            head.Poly(head.Shade(fur), true, -r * 0.8f, -r * 0.4f, -r * 0.55f, -r * 1.7f, -r * 0.05f, -r * 0.7f);
            head.Poly(head.Shade(fur), true, 0, -r * 0.75f, r * 0.3f, -r * 1.75f, r * 0.6f, -r * 0.6f);
        }
        head.Ellipse(0, 0, r * 1.05f, r * 0.9f, head.Shade(fur));
        head.Ellipse(r * 0.9f, r * 0.25f, r * 0.75f, r * 0.45f, head.Shade(kind == FourLegs.Fox ? belly : fur));
        head.Circle(r * 1.6f, r * 0.15f, r * 0.14f, "#141010", outline: false);
        head.Ellipse(r * 0.35f, -r * 0.2f, r * 0.16f, r * 0.2f, eye, outline: false);
        head.Circle(r * 0.4f, -r * 0.26f, r * 0.06f, "#FFFFFF", outline: false);
        if (kind == FourLegs.Wolf)
        {
            head.Poly("#F2EAD8", false, r * 1.2f, r * 0.55f, r * 1.3f, r * 0.85f, r * 1.4f, r * 0.55f);
        }

        rig.Attach("head", "head", head, x: 0.05f * h);

        // Degrees a leg swings to either side in the walk.
        float stride = 26;
        // Keys are flat lists: time, x, y for Move and time, angle for Rotate. The last key
        // repeats the first, so the loop has no jump.
        rig.Anim("Idle", 1.2f)
           .Move("body", 0, 0, 0, 0.6f, 0, -0.015f * h, 1.2f, 0, 0)
           .Rotate("head", 0, 0, 0.6f, 4, 1.2f, 0)
           .Rotate("tail", 0, 0, 0.6f, 15, 1.2f, 0);
        // Diagonal legs swing together and the two pairs run opposite to each other, as in a trot.
        // The body rises twice in a cycle, at 0.125 and 0.375 s, once for each step. The result is
        // kept because the fox adds its extra tails to it below.
        var walk = rig.Anim("Walk", 0.5f)
           .Move("body", 0, 0, 0, 0.125f, 0, 0.03f * h, 0.25f, 0, 0, 0.375f, 0, 0.03f * h, 0.5f, 0, 0)
           .Rotate("legFF", 0, stride, 0.25f, -stride, 0.5f, stride).Rotate("legBB", 0, stride, 0.25f, -stride, 0.5f, stride)
           .Rotate("legFB", 0, -stride, 0.25f, stride, 0.5f, -stride).Rotate("legBF", 0, -stride, 0.25f, stride, 0.5f, -stride)
           .Rotate("tail", 0, -12, 0.25f, 12, 0.5f, -12)
           .Rotate("head", 0, -3, 0.25f, 3, 0.5f, -3);
        rig.Alias("Run", "Walk");
        // The body draws back until 0.18 s and is furthest forward at 0.28 s, where "hit" is
        // raised. Move the event along when these keys change, or the blow no longer matches the
        // picture.
        rig.Anim("Attack", 0.5f)
           .Move("body", 0, 0, 0, 0.18f, -0.08f * h, -0.03f * h, 0.28f, 0.22f * h, 0.04f * h, 0.5f, 0, 0)
           .Rotate("body", 0, 0, 0.18f, 6, 0.28f, -10, 0.5f, 0)
           .Rotate("head", 0, 0, 0.18f, 15, 0.28f, -20, 0.5f, 0)
           .Rotate("legFF", 0, 0, 0.28f, 45, 0.5f, 0).Rotate("legFB", 0, 0, 0.28f, 40, 0.5f, 0)
           .Event(0.28f, "hit");
        // The extra tracks must stay inside this branch, since their bones are missing on the
        // other kinds. It returns early, so the collapse further down isn't added as a second
        // "Dead".
        if (kind == FourLegs.Fox)
        {
            // The fox sits and fans its tails while it shoots (the game plays "Dead" looped then).
            walk.Rotate("tail1", 0, 20, 0.25f, 35, 0.5f, 20).Rotate("tail2", 0, -15, 0.25f, -30, 0.5f, -15);
            // All tracks end on the value they start with, as the loop needs, and there is no
            // tint. The head dips lowest at 0.2 s, together with "hit".
            rig.Anim("Dead", 0.8f)
               .Rotate("body", 0, 22, 0.4f, 24, 0.8f, 22)
               .Move("body", 0, -0.06f * h, -0.1f * h, 0.8f, -0.06f * h, -0.1f * h)
               .Rotate("legBF", 0, -60, 0.8f, -60).Rotate("legBB", 0, -60, 0.8f, -60)
               .Rotate("legFF", 0, -22, 0.8f, -22).Rotate("legFB", 0, -22, 0.8f, -22)
               .Rotate("head", 0, -18, 0.2f, -28, 0.4f, -18, 0.8f, -18)
               .Rotate("tail", 0, -30, 0.4f, -10, 0.8f, -30)
               .Rotate("tail1", 0, 25, 0.4f, 55, 0.8f, 25)
               .Rotate("tail2", 0, -50, 0.4f, -75, 0.8f, -50)
               .Event(0.2f, "hit");
            return rig;
        }
        // Plays once: the last keys are the lying pose and differ from the first. The body sinks
        // by 0.85 of the leg length while the front legs turn one way and the hind legs the other,
        // so they fold out flat and don't reach below the ground.
        rig.Anim("Dead", 0.9f)
           .Move("body", 0, 0, 0, 0.5f, 0, -legH * 0.8f, 0.9f, 0, -legH * 0.85f)
           .Rotate("body", 0, 0, 0.5f, -8, 0.9f, -6)
           .Rotate("legFF", 0, 0, 0.5f, 80, 0.9f, 85).Rotate("legFB", 0, 0, 0.5f, 70, 0.9f, 75)
           .Rotate("legBF", 0, 0, 0.5f, -80, 0.9f, -85).Rotate("legBB", 0, 0, 0.5f, -70, 0.9f, -75)
           .Rotate("head", 0, 0, 0.5f, -20, 0.9f, -25)
           .TintAll((0, "#FFFFFF"), (0.9f, "#8A8A8A"));
        return rig;
    }

    /// <summary>
    /// Builds a flyer whose body bone rests at the hover height, with two wings, a head and a tail
    /// as its children. What the body does in an animation therefore carries the rest along, and
    /// the wing tracks only have to add the beat.
    /// </summary>
    public static Rig Flyer(string key, Wings kind, float height, string body, string wing, string eye)
    {
        float h = height, hover = 0.55f * h;
        var rig = new Rig(key);
        rig.Bone("root", null).Bone("body", "root", y: hover)
           .Bone("wingB", "body", x: -0.05f * h, y: 0.08f * h).Bone("wingF", "body", x: 0.02f * h, y: 0.1f * h)
           .Bone("head", "body", x: 0.22f * h, y: 0.06f * h).Bone("tail", "body", x: -0.2f * h);
        // Both wings have the same shape; the far one is darker and is attached first, the near
        // one last, in front of body and head.
        Part Wing(string name, bool back)
        {
            var p = new Part(name, 0.7f * h, 0.6f * h);
            string c = back ? Colors.Dark(wing, 0.25f) : wing;
            switch (kind)
            {
                case Wings.Wasp:
                    // Partly transparent, unlike the wings of the other kinds, so that what lies
                    // behind it shows through.
                    p.Ellipse(-0.05f * h, -0.12f * h, 0.14f * h, 0.24f * h, p.Shade(c, 0.5f, 0.1f), opacity: 0.75f);
                    break;
                case Wings.Crow:
                    p.Path($"M {Part.F(0.08f * h)} {Part.F(0.1f * h)} Q {Part.F(-0.05f * h)} {Part.F(-0.3f * h)} {Part.F(-0.32f * h)} {Part.F(-0.26f * h)} L {Part.F(-0.2f * h)} {Part.F(-0.16f * h)} L {Part.F(-0.3f * h)} {Part.F(-0.1f * h)} L {Part.F(-0.16f * h)} {Part.F(-0.04f * h)} L {Part.F(-0.22f * h)} {Part.F(0.04f * h)} Z", p.Shade(c));
                    break;
                // The bat. A new member of Wings would also land here and in the default of the
                // tail below, and get bat parts without an error.
                default:
                    p.Path($"M {Part.F(0.08f * h)} {Part.F(0.08f * h)} L {Part.F(-0.05f * h)} {Part.F(-0.28f * h)} L {Part.F(-0.32f * h)} {Part.F(-0.16f * h)} Q {Part.F(-0.24f * h)} {Part.F(-0.06f * h)} {Part.F(-0.3f * h)} {Part.F(0.02f * h)} Q {Part.F(-0.16f * h)} {Part.F(-0.02f * h)} {Part.F(-0.14f * h)} {Part.F(0.08f * h)} Q {Part.F(-0.04f * h)} 0 {Part.F(0.08f * h)} {Part.F(0.08f * h)} Z", p.Shade(c));
                    break;
            }
            return p;
        }
        rig.Attach("wingB", "wingB", Wing("wingB", true), x: -0.1f * h, y: 0.12f * h);
        var tail = new Part("tail", 0.4f * h, 0.4f * h);
        switch (kind)
        {
            case Wings.Wasp:
                tail.Ellipse(-0.02f * h, 0.02f * h, 0.15f * h, 0.1f * h, tail.Shade("#E8C22A"));
                // Two stripes in one path: each M starts a new line, and without a fill only the
                // strokes show.
                tail.Path($"M {Part.F(-0.08f * h)} {Part.F(-0.07f * h)} l 0 {Part.F(0.18f * h)} M {Part.F(0.0f)} {Part.F(-0.09f * h)} l 0 {Part.F(0.2f * h)}", "none", stroke: "#1A1410", strokeWidth: 0.03f * h);
                tail.Poly("#2A1A10", true, -0.16f * h, 0, -0.26f * h, 0.06f * h, -0.15f * h, 0.05f * h);
                break;
            case Wings.Crow:
                tail.Poly(tail.Shade(Colors.Mix(body, "#FFB020", 0.4f)), true, 0.1f * h, -0.04f * h, -0.18f * h, -0.12f * h, -0.12f * h, 0, -0.2f * h, 0.08f * h, 0.1f * h, 0.05f * h);
                break;
            default:
                tail.Poly(tail.Shade(Colors.Dark(body, 0.2f)), true, 0.05f * h, 0, -0.08f * h, 0.1f * h, -0.02f * h, 0.14f * h, 0.04f * h, 0.06f * h);
                break;
        }
        rig.Attach("tail", "tail", tail);
        var b = new Part("body", 0.5f * h, 0.4f * h);
        b.Ellipse(0, 0, 0.17f * h, 0.12f * h, b.Shade(body));
        if (kind == Wings.Crow)
        {
            b.Path($"M {Part.F(-0.1f * h)} {Part.F(0.02f * h)} q {Part.F(0.1f * h)} {Part.F(0.06f * h)} {Part.F(0.2f * h)} 0", "none", stroke: "#FFB020", strokeWidth: 0.02f * h);
        }

        rig.Attach("body", "body", b);
        var head = new Part("head", 0.4f * h, 0.4f * h);
        // The unit for the head, as in Quadruped; the beak reaches 2 r forward and the ears 1.7 r
        // up.
        float r = 0.1f * h;
        if (kind == Wings.Bat)
        {
            head.Poly(head.Shade(body), true, -r * 0.8f, -r * 0.3f, -r * 0.7f, -r * 1.7f, -r * 0.1f, -r * 0.8f);
            head.Poly(head.Shade(body), true, r * 0.1f, -r * 0.8f, r * 0.6f, -r * 1.7f, r * 0.85f, -r * 0.3f);
        }
        head.Circle(0, 0, r, head.Shade(body));
        if (kind == Wings.Crow)
        {
            head.Poly(head.Shade("#F2B83A"), true, r * 0.7f, -r * 0.3f, r * 2.0f, r * 0.15f, r * 0.7f, r * 0.4f);
            head.Poly(head.Shade("#FF6A1A"), true, -r * 0.6f, -r * 0.7f, -r * 0.3f, -r * 1.6f, 0, -r * 0.9f, r * 0.2f, -r * 1.5f, r * 0.4f, -r * 0.8f);
        }
        if (kind == Wings.Wasp)
        {
            head.Path($"M {Part.F(r * 0.2f)} {Part.F(-r * 0.9f)} q {Part.F(r * 0.3f)} {Part.F(-r * 0.8f)} {Part.F(r * 0.9f)} {Part.F(-r * 0.9f)}", "none", stroke: "#1A1410", strokeWidth: r * 0.15f);
        }

        if (kind == Wings.Bat)
        {
            head.Poly("#F2EAD8", false, r * 0.4f, r * 0.5f, r * 0.5f, r * 0.95f, r * 0.6f, r * 0.45f);
        }

        head.Circle(r * 0.45f, -r * 0.15f, r * 0.26f, eye, outline: false);
        head.Circle(r * 0.52f, -r * 0.22f, r * 0.09f, "#FFFFFF", outline: false);
        rig.Attach("head", "head", head);
        rig.Attach("wingF", "wingF", Wing("wingF", false), x: -0.1f * h, y: 0.14f * h);

        // Seconds for half a wing beat. A cycle is four of them, so two beats take 0.48 s for the
        // wasp and 1.2 s for the others.
        float flap = kind == Wings.Wasp ? 0.12f : 0.3f;
        // The wings beat twice while the body rises and sinks once. The far wing runs 10 to 15
        // degrees off the near one, which keeps it visible behind it.
        rig.Anim("Idle", flap * 4)
           .Rotate("wingF", 0, 0, flap, -55, flap * 2, 0, flap * 3, -55, flap * 4, 0)
           .Rotate("wingB", 0, 10, flap, -40, flap * 2, 10, flap * 3, -40, flap * 4, 10)
           .Move("body", 0, 0, 0, flap * 2, 0, 0.05f * h, flap * 4, 0, 0);
        // The two equal keys of the body hold it tilted forward for the whole cycle. The height
        // never returns to zero, so the flyer travels a little above its idle position.
        rig.Anim("Walk", flap * 4)
           .Rotate("wingF", 0, 0, flap, -60, flap * 2, 0, flap * 3, -60, flap * 4, 0)
           .Rotate("wingB", 0, 10, flap, -45, flap * 2, 10, flap * 3, -45, flap * 4, 10)
           .Rotate("body", 0, -12, flap * 4, -12)
           .Move("body", 0, 0, 0.02f * h, flap * 2, 0, 0.07f * h, flap * 4, 0, 0.02f * h);
        rig.Alias("Run", "Walk");
        // Climbs backwards with raised wings until 0.18 s, then dives forward and below the hover
        // height; "hit" falls on the lowest point at 0.3 s.
        rig.Anim("Attack", 0.5f)
           .Move("body", 0, 0, 0, 0.18f, -0.08f * h, 0.1f * h, 0.3f, 0.25f * h, -0.12f * h, 0.5f, 0, 0)
           .Rotate("body", 0, 0, 0.18f, 15, 0.3f, -30, 0.5f, 0)
           .Rotate("wingF", 0, 0, 0.18f, -70, 0.3f, 20, 0.5f, 0)
           .Rotate("wingB", 0, 0, 0.18f, -60, 0.3f, 20, 0.5f, 0)
           .Event(0.3f, "hit");
        // Subtracting the hover height cancels the rest position of the body bone, so the body
        // ends 0.1 h above the root whatever the size. It drops to 0.12 h first and turns slightly
        // too far, then settles.
        rig.Anim("Dead", 0.8f)
           .Move("body", 0, 0, 0, 0.5f, 0, -hover + 0.12f * h, 0.8f, 0, -hover + 0.1f * h)
           .Rotate("body", 0, 0, 0.5f, -100, 0.8f, -95)
           .Rotate("wingF", 0, 0, 0.5f, 40, 0.8f, 45)
           .Rotate("wingB", 0, 0, 0.5f, 30, 0.8f, 35)
           .TintAll((0, "#FFFFFF"), (0.8f, "#7A7A7A"));
        return rig;
    }

    /// <summary>
    /// Builds a spirit without a head bone: the face is drawn on the body part, so it moves,
    /// stretches and sinks with it. Arms and tail hang from the body as well.
    /// </summary>
    public static Rig Floater(string key, Floating kind, float height, string body, string accent, string eye)
    {
        float h = height, hover = 0.5f * h;
        var rig = new Rig(key);
        rig.Bone("root", null).Bone("body", "root", y: hover)
           .Bone("armB", "body", x: -0.12f * h, y: 0.0f).Bone("armF", "body", x: 0.14f * h, y: 0.0f)
           .Bone("tail", "body", y: -0.2f * h);
        // The ghost's arm is a filled, slightly transparent shape. The eye's is a single curve
        // without a fill, so its thickness comes from the stroke width alone.
        Part Arm(string name, bool back)
        {
            var p = new Part(name, 0.3f * h, 0.4f * h);
            string c = back ? Colors.Dark(body, 0.2f) : body;
            if (kind == Floating.Ghost)
            {
                p.Path($"M {Part.F(-0.04f * h)} {Part.F(-0.15f * h)} Q {Part.F(0.1f * h)} {Part.F(-0.05f * h)} {Part.F(0.03f * h)} {Part.F(0.16f * h)} Q {Part.F(-0.02f * h)} {Part.F(0.02f * h)} {Part.F(-0.07f * h)} {Part.F(-0.1f * h)} Z", p.Shade(c, 0.4f, 0.2f), opacity: 0.9f);
            }
            else
            {
                p.Path($"M 0 {Part.F(-0.15f * h)} Q {Part.F(0.1f * h)} 0 {Part.F(-0.02f * h)} {Part.F(0.17f * h)}", "none", stroke: c, strokeWidth: 0.045f * h);
            }

            return p;
        }
        rig.Attach("armB", "armB", Arm("armB", true), y: -0.14f * h);
        var tail = new Part("tail", 0.4f * h, 0.35f * h);
        if (kind == Floating.Ghost)
        {
            tail.Path($"M {Part.F(-0.15f * h)} {Part.F(-0.12f * h)} L {Part.F(0.15f * h)} {Part.F(-0.12f * h)} Q {Part.F(0.05f * h)} {Part.F(0.05f * h)} {Part.F(-0.08f * h)} {Part.F(0.15f * h)} Q {Part.F(-0.04f * h)} {Part.F(0.02f * h)} {Part.F(-0.15f * h)} {Part.F(-0.12f * h)} Z", tail.Shade(body, 0.4f, 0.2f), opacity: 0.85f);
        }
        else
        {
            tail.Path($"M {Part.F(-0.05f * h)} {Part.F(-0.14f * h)} Q {Part.F(-0.12f * h)} 0 {Part.F(0.02f * h)} {Part.F(0.15f * h)} M {Part.F(0.06f * h)} {Part.F(-0.14f * h)} Q {Part.F(0.12f * h)} 0 {Part.F(0.0f)} {Part.F(0.12f * h)}", "none", stroke: Colors.Dark(body, 0.2f), strokeWidth: 0.04f * h);
        }

        rig.Attach("tail", "tail", tail, y: -0.05f * h);
        var b = new Part("body", 0.6f * h, 0.6f * h);
        if (kind == Floating.Ghost)
        {
            // The glow comes first and is wider than the body, so it shows as a halo around it.
            b.Circle(0, 0, 0.25f * h, b.Glow(accent, accent, 0.45f), outline: false);
            b.Path($"M {Part.F(-0.17f * h)} {Part.F(0.12f * h)} Q {Part.F(-0.2f * h)} {Part.F(-0.22f * h)} 0 {Part.F(-0.22f * h)} Q {Part.F(0.2f * h)} {Part.F(-0.22f * h)} {Part.F(0.17f * h)} {Part.F(0.12f * h)} Q {Part.F(0.08f * h)} {Part.F(0.06f * h)} {Part.F(0.04f * h)} {Part.F(0.14f * h)} Q 0 {Part.F(0.06f * h)} {Part.F(-0.06f * h)} {Part.F(0.14f * h)} Q {Part.F(-0.1f * h)} {Part.F(0.06f * h)} {Part.F(-0.17f * h)} {Part.F(0.12f * h)} Z", b.Shade(body, 0.5f, 0.2f), opacity: 0.92f);
            b.Ellipse(0.02f * h, -0.08f * h, 0.035f * h, 0.05f * h, eye, outline: false);
            b.Ellipse(0.1f * h, -0.08f * h, 0.035f * h, 0.05f * h, eye, outline: false);
            b.Ellipse(0.06f * h, 0.0f, 0.03f * h, 0.02f * h, "#1A1030", outline: false);
        }
        else
        {
            b.Circle(0, 0, 0.26f * h, b.Glow(accent, accent, 0.5f), outline: false);
            // Ball, white, iris and pupil are drawn from the outside in, and their centres move
            // from 0 to 0.08 h along x, which makes the eye look forward.
            b.Circle(0, 0, 0.19f * h, b.Shade(body));
            b.Circle(0.04f * h, 0, 0.12f * h, b.Shade("#F4ECE0", 0.2f));
            b.Circle(0.07f * h, 0, 0.07f * h, b.Shade(eye, 0.3f));
            b.Ellipse(0.08f * h, 0, 0.018f * h, 0.05f * h, "#0A0406", outline: false);
            b.Circle(0.05f * h, -0.03f * h, 0.018f * h, "#FFFFFF", outline: false);
            for (int i = 0; i < 5; i++)
            {
                // Angles in radians, negative because y points down in a part. The five spikes run
                // from -27 to -149 degrees, about 31 apart, and so fan out over the top of the
                // ball.
                float a = -MathF.PI * (0.15f + i * 0.17f);
                // The base corners lie at 0.18 h, just inside the ball's radius of 0.19 h, so no
                // gap opens; the tip is at 0.28 h.
                b.Poly(b.Shade(accent), true, MathF.Cos(a - 0.15f) * 0.18f * h, MathF.Sin(a - 0.15f) * 0.18f * h, MathF.Cos(a) * 0.28f * h, MathF.Sin(a) * 0.28f * h, MathF.Cos(a + 0.15f) * 0.18f * h, MathF.Sin(a + 0.15f) * 0.18f * h);
            }
        }
        rig.Attach("body", "body", b);
        rig.Attach("armF", "armF", Arm("armF", false), y: -0.14f * h);

        // The arms turn in opposite directions, so they open and close while the body floats up
        // and down.
        rig.Anim("Idle", 1.6f)
           .Move("body", 0, 0, 0, 0.8f, 0, 0.06f * h, 1.6f, 0, 0)
           .Rotate("armF", 0, 0, 0.8f, 15, 1.6f, 0).Rotate("armB", 0, 0, 0.8f, -15, 1.6f, 0)
           .Rotate("tail", 0, -8, 0.8f, 8, 1.6f, -8);
        rig.Anim("Walk", 0.8f)
           .Move("body", 0, 0, 0.02f * h, 0.4f, 0, 0.07f * h, 0.8f, 0, 0.02f * h)
           .Rotate("body", 0, -10, 0.8f, -10)
           .Rotate("armF", 0, 20, 0.4f, 35, 0.8f, 20).Rotate("armB", 0, -20, 0.4f, -35, 0.8f, -20)
           .Rotate("tail", 0, 15, 0.4f, 25, 0.8f, 15);
        rig.Alias("Run", "Walk");
        // Scale keys are time, x factor, y factor. The body narrows and grows taller at 0.2 s,
        // then is pressed wide at 0.3 s as it lunges, when "hit" is raised, and returns to 1, 1 at
        // the end.
        rig.Anim("Attack", 0.5f)
           .Scale("body", 0, 1, 1, 0.2f, 0.85f, 1.15f, 0.3f, 1.25f, 0.85f, 0.5f, 1, 1)
           .Move("body", 0, 0, 0, 0.2f, -0.05f * h, 0, 0.3f, 0.15f * h, 0, 0.5f, 0, 0)
           .Rotate("armF", 0, 0, 0.3f, 90, 0.5f, 0)
           .Event(0.3f, "hit");
        // Sinks by 0.6 of the hover height, from 0.5 h to 0.2 h, and flattens to 0.4 of its
        // height. These tints have eight digits, unlike those of the other plans, and the last
        // pair goes from FF over B0 to 00.
        rig.Anim("Dead", 0.9f)
           .Move("body", 0, 0, 0, 0.9f, 0, -hover * 0.6f)
           .Scale("body", 0, 1, 1, 0.9f, 1.3f, 0.4f)
           .TintAll((0, "#FFFFFFFF"), (0.5f, "#B0B0B0B0"), (0.9f, "#80808000"));
        return rig;
    }
}
