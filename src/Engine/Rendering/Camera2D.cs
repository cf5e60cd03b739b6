using System.Numerics;
using QZ.Engine.Scene;

namespace QZ.Engine.Rendering;

/// A 2D world camera: drives the <see cref="Camera"/> on its object (adding one when missing),
/// follows a target with smoothing inside optional bounds, shakes, and converts between world and
/// screen points. Following and shaking run in the late tick, after gameplay moved the target; a
/// target moved in fixed ticks is followed where it is drawn (between its last two ticks).
public sealed class Camera2D : Component
{
    [NonSerialized] private Camera? camera;
    [NonSerialized] private Vector2 rest;
    [NonSerialized] private bool hasRest;
    [NonSerialized] private Vector2 shakeOffset;
    [NonSerialized] private float shakeLeft;
    [NonSerialized] private float shakeDuration;
    [NonSerialized] private float shakeAmplitude;
    // Its own stream: shaking (a player setting) must not change the draws gameplay makes.
    [NonSerialized] private SeededRandom? shakeRandom;

    /// The transform to follow; null leaves the camera where it is.
    public Transform? target { get; set; }

    /// Seconds to close most of the distance to the target; 0 snaps.
    public float smoothTime { get; set; } = 0.15f;

    /// Added to the target's position.
    public Vector2 followOffset { get; set; }

    /// Keeps the visible area inside <see cref="bounds"/>.
    public bool useBounds { get; set; }

    /// World rectangle the view stays inside when <see cref="useBounds"/> (X, Y is the bottom-left corner).
    public RectF bounds { get; set; }

    /// Switch for shaking (a player setting); while off, <see cref="Shake"/> does nothing.
    public bool shakeEnabled { get; set; } = true;

    /// Half of the visible height in world units.
    public float orthographicSize
    {
        get => Cam.OrthographicSize;
        set => Cam.OrthographicSize = MathF.Max(0.01f, value);
    }

    /// True while a shake runs.
    public bool isShaking => shakeLeft > 0;

    private Camera Cam => camera ??= Owner.GetComponent<Camera>() ?? Owner.AddComponent<Camera>();

    protected internal override void Awake() => camera = Owner.GetComponent<Camera>() ?? Owner.AddComponent<Camera>();

    /// Shakes the view by up to amplitude world units, fading out over the seconds.
    public void Shake(float amplitude, float seconds)
    {
        if (!shakeEnabled || amplitude <= 0 || seconds <= 0)
        {
            return;
        }

        shakeAmplitude = MathF.Max(shakeAmplitude * (shakeLeft / MathF.Max(shakeDuration, 1e-6f)), amplitude);
        shakeDuration = shakeLeft = MathF.Max(shakeLeft, seconds);
    }

    /// Jumps to the target (or stays) without smoothing.
    public void SnapToTarget()
    {
        if (target is null)
        {
            return;
        }

        rest = Clamp(TargetPoint());
        hasRest = true;
        Place();
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => Cam.WorldToScreenPoint(world);

    public Vector3 ScreenToWorldPoint(Vector3 screen) => Cam.ScreenToWorldPoint(screen);

    protected internal override void LateTick()
    {
        var w = World;
        if (w is null)
        {
            return;
        }

        float dt = w.Time.UnscaledDelta;
        if (!hasRest)
        {
            var p = Transform.Position;
            rest = new Vector2(p.X, p.Y) - shakeOffset;
            hasRest = true;
        }
        if (target is not null)
        {
            var goal = TargetPoint();
            float k = smoothTime <= 0 ? 1f : 1f - MathF.Exp(-dt * 3f / smoothTime);
            rest = Vector2.Lerp(rest, goal, k);
        }
        rest = Clamp(rest);
        UpdateShake(w, dt);
        Place();
    }

    private Vector2 TargetPoint()
    {
        var drawn = World?.GetSystem<InterpolationSystem>()?.DrawnPosition(target!) ?? target!.Position;
        return new Vector2(drawn.X, drawn.Y) + followOffset;
    }

    private void UpdateShake(World w, float dt)
    {
        if (!shakeEnabled || shakeLeft <= 0)
        {
            shakeLeft = 0;
            shakeOffset = Vector2.Zero;
            return;
        }
        shakeLeft = MathF.Max(0, shakeLeft - dt);
        float strength = shakeAmplitude * (shakeLeft / shakeDuration);
        shakeRandom ??= new SeededRandom(977);
        float angle = (float)(shakeRandom.NextDouble() * Math.PI * 2);
        shakeOffset = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * strength;
    }

    private void Place()
    {
        var z = Transform.Position.Z;
        Transform.Position = new Vector3(rest + shakeOffset, z);
    }

    private Vector2 Clamp(Vector2 center)
    {
        if (!useBounds)
        {
            return center;
        }

        var screen = World?.Screen;
        float halfH = Cam.OrthographicSize;
        float halfW = screen is null ? halfH * 16f / 9f : halfH * screen.Width / screen.Height;
        var b = bounds;
        float x = b.Width <= halfW * 2 ? b.X + b.Width * 0.5f : Math.Clamp(center.X, b.X + halfW, b.XMax - halfW);
        float y = b.Height <= halfH * 2 ? b.Y + b.Height * 0.5f : Math.Clamp(center.Y, b.Y + halfH, b.YMax - halfH);
        return new Vector2(x, y);
    }
}
