using System.Collections.Concurrent;
using QZ.Engine.Raylib;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace QZ.Tests.Shared.Window;

/// One window for the in-process window tests, owned by a thread of its own: a GL context
/// belongs to the thread that made it, and test methods may run on any thread.
public sealed class WindowThread : IDisposable
{
    public const int Width = 320;
    public const int Height = 240;
    /// Unique to the process: test projects that each open a window share one display.
    public static readonly string Title = "QZ tests " + Environment.ProcessId;

    private readonly BlockingCollection<Action> work = new();
    private readonly Thread thread;
    private readonly TaskCompletionSource opened = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public WindowThread()
    {
        thread = new Thread(Loop) { IsBackground = true, Name = "test window" };
        thread.Start();
    }

    /// The open window; use it only on the window's thread.
    public RaylibWindow? Window { get; private set; }

    /// Runs the action on the window's thread.
    public async Task<T> Run<T>(Func<T> action)
    {
        await opened.Task;
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        work.Add(() =>
        {
            try
            {
                done.SetResult(action());
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        });
        return await done.Task;
    }

    public Task Run(Action action) => Run(() =>
    {
        action();
        return true;
    });

    /// Draws one frame and returns its pixels (RGBA, rows from the top). Call on the window thread.
    public static unsafe byte[] Capture(Action draw)
    {
        Rl.BeginDrawing();
        Rl.ClearBackground(Color.Black);
        draw();
        Rlgl.DrawRenderBatchActive();
        var image = Rl.LoadImageFromScreen();
        Rl.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        var pixels = new byte[image.Width * image.Height * 4];
        new ReadOnlySpan<byte>(image.Data, pixels.Length).CopyTo(pixels);
        Rl.UnloadImage(image);
        Rl.EndDrawing();
        return pixels;
    }

    public static (byte R, byte G, byte B) Pixel(byte[] rgba, int x, int y)
    {
        int i = (y * Width + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }

    public void Dispose()
    {
        work.CompleteAdding();
        thread.Join();
        work.Dispose();
    }

    private void Loop()
    {
        RaylibWindow? window = null;
        try
        {
            window = new RaylibWindow(Title, Width, Height);
            Window = window;
            opened.SetResult();
        }
        catch (Exception e)
        {
            opened.SetException(e);
            return;
        }
        using (window)
        {
            foreach (var action in work.GetConsumingEnumerable())
            {
                action();
            }
        }
    }
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<WindowThread>
{
    public const string Name = "In-process window";
}
