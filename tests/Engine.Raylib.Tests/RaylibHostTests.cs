/*
 * Attaches RaylibHost to a world in the shared test window, lets it run a few frames at a changed
 * window size, and checks the outcome twice: in the world's numbers and in the pixels of the
 * screenshot. All work on the window happens inside window.Run, which also puts the window size
 * back. The picture is read afterwards from the test's temporary folder.
 */
using System.Numerics;
using QZ.Engine;
using QZ.Engine.Raylib;
using QZ.Engine.Scene;
using QZ.Engine.UI;
using QZ.Tests.Shared.Window;
using StbImageSharp;
using Rl = Raylib_cs.Raylib;

namespace QZ.Engine.Raylib.Tests;

/// Runs the window host's own frame loop in the test window.
[Trait("Category", "Window")]
[Collection(WindowCollection.Name)]
public sealed class RaylibHostTests(WindowThread window) : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("qz-host-").FullName;

    private static string FontPath => Path.Combine(AppContext.BaseDirectory, "Fonts", "wqy-microhei.ttf");

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [WindowFact]
    public async Task HostMeasuresLayoutWithItsFontAndScalesTheCanvasToTheResizedWindow()
    {
        string shot = Path.Combine(dir, "shot.png");
        var result = await window.Run(() =>
        {
            // The world starts with the fixture's size and the window is resized only later, so
            // the 480x360 asserted below must have come through the host.
            var world = new World(new WorldOptions { ScreenWidth = WindowThread.Width, ScreenHeight = WindowThread.Height });
            var canvasObject = world.Create("Canvas");
            var canvas = canvasObject.AddComponent<Canvas>();
            canvasObject.AddComponent<RectTransform>().Stretch();
            // 400 units square at the lower-left corner of a 1920x1080 canvas.
            var box = world.Create("Box", canvasObject.Transform);
            box.AddComponent<RectTransform>().Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(400, 400), Vector2.Zero);
            box.AddComponent<Image>().Color = QZ.Engine.Rendering.Color.FromBytes(0, 255, 0);

            Rl.SetWindowSize(480, 360);
            try
            {
                float measured, drawn;
                // The inner scope disposes the host before the return line, which checks that the
                // world's text measure is back to the default. Both font measurements therefore
                // have to be taken inside it.
                using (var host = RaylibHost.Attach(world, new RaylibHostOptions { FontPath = FontPath, Frames = 4, FixedStep = true, ScreenshotPath = shot }, window.Window!))
                {
                    host.Run();
                    measured = TextMeasure.For(world)("修仙 Ab", 30);
                    drawn = host.Font.Measure("修仙 Ab", 30);
                }
                return (world.Screen.Width, world.Screen.Height, canvas.ScaleFactor, measured, drawn, Restored: TextMeasure.For(world) == TextMeasure.Width, Others: TextMeasure.For(new World())("修仙 Ab", 30));
            }
            finally
            {
                // The other window tests read frames of the fixture's size.
                Rl.SetWindowSize(WindowThread.Width, WindowThread.Height);
                // A resize may take effect only as window events are processed, which EndDrawing
                // does, so empty frames are drawn until the size is back. After ten the loop gives
                // up without failing.
                for (int i = 0; i < 10 && (Rl.GetScreenWidth(), Rl.GetScreenHeight()) != (WindowThread.Width, WindowThread.Height); i++)
                {
                    Rl.BeginDrawing();
                    Rl.EndDrawing();
                }
            }
        });

        Assert.Equal((480, 360), (result.Width, result.Height));
        // 480 / 1920 = 0.25, so the canvas follows the width; following the height would give 360
        // / 1080, about 0.33.
        Assert.Equal(480f / 1920f, result.ScaleFactor, 4);
        Assert.Equal(result.drawn, result.measured);
        // Guards the check above: if the font's width equalled the approximation, the test could
        // not tell which of the two was used.
        Assert.NotEqual(TextMeasure.Approximate("修仙 Ab", 30), result.measured);
        Assert.True(result.Restored);
        // Another world, a headless one for example, keeps laying out with the default.
        Assert.Equal(TextMeasure.Approximate("修仙 Ab", 30), result.Others);

        // At a quarter of the reference scale the box covers 100 pixels from the lower-left corner.
        var image = ImageResult.FromMemory(await File.ReadAllBytesAsync(shot), ColorComponents.RedGreenBlue);
        Assert.Equal((480, 360), (image.Width, image.Height));
        // Image rows count from the top but the canvas from the bottom, hence the 360 minus y in
        // the calls.
        byte[] Px(int x, int y) => image.Data.AsSpan((y * image.Width + x) * 3, 3).ToArray();
        // The box is 400 * 0.25 = 100 pixels wide and high. The point 95 in and 95 up is green;
        // 105 in either direction is already black background, which fixes both edges to within 5
        // pixels.
        Assert.Equal([0, 255, 0], Px(95, 360 - 95));
        Assert.Equal([0, 0, 0], Px(105, 360 - 95));
        Assert.Equal([0, 0, 0], Px(95, 360 - 105));
    }
}
