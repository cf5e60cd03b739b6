using System.Diagnostics;
using System.Numerics;
using QZ.Engine;
using QZ.Engine.Raylib;
using QZ.Engine.Scene;
using QZ.Engine.UI;
using QZ.Tests.Shared.Window;
using Rl = Raylib_cs.Raylib;

namespace QZ.Engine.Raylib.Tests;

/// Types into a text input through the window, with key events sent to the display as a
/// keyboard would send them.
[Trait("Category", "Window")]
[Collection(WindowCollection.Name)]
public sealed class TypingTests(WindowThread window)
{
    [WindowToolFact("xdotool")]
    public async Task TypedCjkTextAndEditingKeysReachTheFocusedInput()
    {
        var (typed, edited, copied) = await window.Run(() =>
        {
            var world = new World(new WorldOptions { ScreenWidth = WindowThread.Width, ScreenHeight = WindowThread.Height });
            var canvasObject = world.Create("Canvas");
            canvasObject.AddComponent<Canvas>().ReferenceResolution = new Vector2(WindowThread.Width, WindowThread.Height);
            canvasObject.AddComponent<RectTransform>().Stretch();
            var events = world.Create("EventSystem").AddComponent<EventSystem>();
            SceneObject field = world.Create("Input", canvasObject.Transform);
            field.AddComponent<RectTransform>().Stretch();
            field.AddComponent<Image>();
            var input = field.AddComponent<InputField>();
            world.App.Clipboard = new RaylibClipboard();
            var source = new RaylibInput();
            world.Step(World.DefaultFrameSeconds);
            events.SetSelectedGameObject(field);

            // Uncapped, so the window reads events as soon as they come.
            Rl.SetTargetFPS(0);
            void Frame()
            {
                Rl.BeginDrawing();
                Rl.EndDrawing();
                source.Poll(world.Input);
                world.Step(World.DefaultFrameSeconds);
            }
            void Pump()
            {
                for (int i = 0; i < 3; i++)
                {
                    Frame();
                }
            }

            // Sent to the window itself: other test processes open windows on the same display.
            string id = WindowId();
            // xdotool maps each CJK character to a spare key only for a moment, so the window
            // reads its events while the tool runs.
            using (var typing = Start("type", "--window", id, "--delay", "100", "修仙Ab"))
            {
                while (!typing.HasExited)
                {
                    Frame();
                }

                Assert.Equal(0, typing.ExitCode);
            }
            Pump();
            string afterTyping = input.text;
            foreach (string key in new[] { "BackSpace", "Home", "Delete", "ctrl+a", "ctrl+c" })
            {
                Xdotool("keydown", "--window", id, key);
                Pump();
                Xdotool("keyup", "--window", id, key);
                Pump();
            }
            return (afterTyping, input.text, world.App.Clipboard.Text);
        });

        Assert.Equal("修仙Ab", typed);
        Assert.Equal("仙A", edited);
        Assert.Equal("仙A", copied);
    }

    /// The X window of the test window, found by its title (Raylib does not hand it out on Linux).
    private static string WindowId()
    {
        using var search = Process.Start(new ProcessStartInfo("xdotool", ["search", "--name", $"^{WindowThread.Title}$"])
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
        })!;
        string[] ids = search.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        search.WaitForExit();
        return Assert.Single(ids);
    }

    private static Process Start(params string[] args) =>
        Process.Start(new ProcessStartInfo("xdotool", args) { UseShellExecute = false })!;

    private static void Xdotool(params string[] args)
    {
        using var process = Start(args);
        process.WaitForExit();
        Assert.Equal(0, process.ExitCode);
    }
}
