/*
 * Shows feedback for the swarm without creating objects during play. Create builds one particle
 * emitter and a fixed pool of hidden numbers; after that Burst moves the emitter and fires it, and
 * Number hands the next pool slot to FloatingNumber.Show. Each FloatingNumber then ages by itself
 * and switches its object off, ready for its next turn.
 */
using System.Numerics;
using QZ.Engine;
using QZ.Engine.Particles;
using QZ.Engine.Rendering;
using QZ.Engine.Scene;

namespace QZ.App.Scenes;

/// The swarm's effects: one burst emitter moved to where a pickup was taken, and a small pool
/// of rising, fading numbers, reused oldest first.
public sealed class SwarmEffects
{
    /// <summary>
    /// SwarmScene.Texts joins both lists, so a string added here is carried there as well.
    /// </summary>
    public static readonly string[] Plus = ["+5", "+10", "+15", "+20", "+50"];
    public static readonly string[] Minus = ["-3", "-7", "-12", "-18", "-25", "-99"];

    private readonly ParticleSystem burst;
    private readonly FloatingNumber[] numbers;
    private int next;

    private SwarmEffects(ParticleSystem burst, FloatingNumber[] numbers)
    {
        this.burst = burst;
        this.numbers = numbers;
    }

    /// <summary>
    /// The pool needs at least one slot, because Number indexes the array without checking.
    /// </summary>
    public static SwarmEffects Create(World world, int pool = 24)
    {
        var emitter = world.Create("Burst").AddComponent<ParticleSystem>();
        emitter.playOnAwake = true;
        // Nothing is emitted over time; particles come only from Burst, while looping keeps the
        // system running between bursts.
        emitter.rateOverTime = 0;
        emitter.looping = true;
        emitter.startLifetime = new Vector2(0.35f, 0.7f);
        emitter.startSpeed = new Vector2(1.5f, 4f);
        emitter.startSize = new Vector2(0.15f, 0.3f);
        emitter.coneAngle = 180;
        emitter.startColor = Color.FromBytes(255, 220, 120);
        // Particles already in flight stay where they are when the emitter jumps to the next
        // pickup.
        emitter.simulationSpace = SimulationSpace.World;
        emitter.colorOverLifetime = new ColorGradient(new GradientKey(0, Color.White), new GradientKey(1, new Color(1, 0.4f, 0.2f, 0)));
        // Room for 25 bursts of 24 particles alive at once.
        emitter.maxParticles = 600;
        emitter.seed = 3;
        emitter.SortingOrder = 5;
        var root = world.Create("Numbers");
        var numbers = new FloatingNumber[pool];
        for (int i = 0; i < pool; i++)
        {
            var obj = world.Create("Number", root.Transform);
            var text = obj.AddComponent<TextElement>();
            text.FontSize = 60;
            text.RichText = false;
            text.SortingOrder = 10;
            numbers[i] = obj.AddComponent<FloatingNumber>();
            numbers[i].Text = text;
            obj.SetActive(false);
        }
        return new SwarmEffects(emitter, numbers);
    }

    public void Burst(Vector2 at)
    {
        burst.Transform.Position = new Vector3(at, 0);
        burst.Emit(24);
    }

    public void Number(Vector2 at, string text, Color color)
    {
        var n = numbers[next];
        // Wraps round: with 24 slots, the 25th number takes the first slot again, cutting it short
        // if it is still showing.
        next = (next + 1) % numbers.Length;
        n.Show(at, text, color);
    }
}

/// A number that rises and fades, then hides itself.
public sealed class FloatingNumber : Component
{
    public const float Life = 0.9f;

    [NonSerialized] public TextElement? Text;
    [NonSerialized] private float age;
    [NonSerialized] private Color color;

    public void Show(Vector2 at, string text, Color tint)
    {
        // Restarting the age lets a number that is still visible be reused at once.
        age = 0;
        color = tint;
        Owner.SetActive(true);
        Transform.Position = new Vector3(at, 0);
        if (Text is not null)
        {
            Text.Text = text;
            Text.Color = tint;
        }
    }

    protected override void FrameTick()
    {
        float dt = World!.Time.FrameDelta;
        age += dt;
        Transform.Position += new Vector3(0, dt * 1.2f, 0);
        if (Text is not null)
        {
            // Opacity falls evenly, 0.5 at 0.45 s, and replaces the tint's own alpha. The clamp
            // covers a last frame that runs past Life.
            Text.Color = color with { A = Math.Clamp(1 - age / Life, 0, 1) };
        }

        if (age >= Life)
        {
            Owner.SetActive(false);
        }
    }
}
