using System.Numerics;
using BenchmarkDotNet.Attributes;
using QZ.Engine;
using QZ.Engine.Raylib;
using QZ.Engine.Rendering;
using Rl = Raylib_cs.Raylib;

namespace QZ.Draw.Bench;

/// Drawing a frame of sprites in a real window (run under `xvfb-run -a -s "-screen 0
/// 1280x720x24"`; software GL): the world step, the draw list and the renderer, with the
/// frame cap off so the time is the frame's own cost. At 60 fps a frame has 16.7 ms. Sprites
/// share four textures, in runs as a stage draws its enemies, drawn in y-order; the baseline
/// draws each from its own texture (a draw call per texture change), the other from the
/// renderer's atlas pages. The log line gives both draw-call counts.
public class SpriteDrawBenchmarks
{
    private World world = null!;
    private RaylibHost host = null!;

    [Params(500, 5000)]
    public int Sprites;

    [GlobalSetup]
    public void Setup()
    {
        world = new World(new WorldOptions { Seed = 1, ScreenWidth = 1280, ScreenHeight = 720 });
        string font = Path.Combine(AppContext.BaseDirectory, "wqy-microhei.ttf");
        host = RaylibHost.Open(world, new RaylibHostOptions { Title = "draw bench", FontPath = font });
        Rl.SetTargetFPS(0);
        var sprites = Enumerable.Range(0, 4).Select(i => new Sprite(Texture.Solid(32, 32, Color.FromBytes((byte)(60 * i), 200, 120)))).ToArray();
        world.Create("camera").AddComponent<Camera>();
        var random = new Random(1);
        for (int i = 0; i < Sprites; i++)
        {
            var r = world.Create("s" + i).AddComponent<SpriteRenderer>();
            r.Sprite = sprites[i * 4 / Sprites];
            r.Transform.Position = new Vector3(random.NextSingle() * 16 - 8, random.NextSingle() * 9 - 4.5f, 0);
        }
        for (int i = 0; i < 30; i++)
        {
            Atlas();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.PackWorldSprites = false;
        Frame();
        int own = host.DrawCalls;
        host.PackWorldSprites = true;
        Frame();
        Console.Out.WriteLine($"// {Sprites} sprites: {world.LastDrawStats.Items} items, {world.LastDrawStats.Batches} texture runs; " +
            $"draw calls {own} from their own textures, {host.DrawCalls} from the atlas");
        host.Dispose();
    }

    /// Every sprite from its own texture, as before the atlas.
    [Benchmark(Baseline = true)]
    public void OwnTextures()
    {
        host.PackWorldSprites = false;
        Frame();
    }

    /// World sprites from the shared atlas pages.
    [Benchmark]
    public void Atlas()
    {
        host.PackWorldSprites = true;
        Frame();
    }

    private void Frame()
    {
        Rl.BeginDrawing();
        host.RunFrame(1.0 / 60);
        Rl.EndDrawing();
    }
}
