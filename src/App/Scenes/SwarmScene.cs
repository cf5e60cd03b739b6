using System.Numerics;
using QZ.Engine;
using QZ.Engine.Input;
using QZ.Engine.Rendering;

namespace QZ.App.Scenes;

/// The developer scene `--dev-scene swarm`: 500 walking skeletons chasing a target around walls
/// (the target follows the keys, a gamepad, a drag or the mouse, and wanders when left alone),
/// pickups with particle bursts and floating numbers, and the F3 overlay of frame and fixed-tick
/// times, entities and draw calls.
public static class SwarmScene
{
    public const string Name = "swarm";
    public const int Agents = 500;

    public static string Texts => SwarmOverlay.Texts + string.Concat(SwarmEffects.Plus) + string.Concat(SwarmEffects.Minus);

    public static void Build(World world)
    {
        // First, so its fixed tick opens the timing of every fixed tick.
        var overlay = SwarmOverlay.Create(world);
        var sim = SwarmSimulation.Build(world, Agents);
        var cam = world.Create("MainCamera").AddComponent<Camera2D>();
        cam.Transform.Position = new Vector3(-18, 0, -10);
        cam.orthographicSize = 8f;
        cam.target = sim.Target;
        cam.useBounds = true;
        cam.bounds = SwarmSimulation.MapRect;
        cam.Owner.GetComponent<Camera>()!.BackgroundColor = Color.FromBytes(20, 24, 22);

        var stick = world.Create("Joystick").AddComponent<Joystick>();
        stick.area = new RectF(0, 0, world.Screen.Width * 0.5f, world.Screen.Height * 0.6f);
        stick.radius = 80;
        sim.Target.Owner.GetComponent<SwarmTarget>()!.Stick = stick;
        overlay.Simulation = sim;
    }
}
