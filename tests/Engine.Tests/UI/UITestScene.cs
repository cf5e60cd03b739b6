/*
 * Builds a small UI world for tests and plays user input into it. The constructor creates the
 * canvas and event system and steps once; tests then add controls with Box or Control and send
 * input. Each input helper changes the state of World.Input and then steps a frame, since the UI
 * reacts while the world steps. Points are given in canvas units and multiplied by the canvas's
 * scale factor to get screen pixels.
 */
using System.Numerics;
using QZ.Engine.Input;
using QZ.Engine.Scene;
using QZ.Engine.UI;

namespace QZ.Engine.Tests.UI;

/// A world with one canvas at the reference size and an event system, plus helpers to build
/// controls and to drive the mouse.
internal sealed class UITestScene
{
    public UITestScene(int width = 1920, int height = 1080)
    {
        World = new World(new WorldOptions { ScreenWidth = width, ScreenHeight = height });
        CanvasObject = World.Create("Canvas");
        Canvas = CanvasObject.AddComponent<Canvas>();
        CanvasObject.AddComponent<RectTransform>().Stretch();
        Events = World.Create("EventSystem").AddComponent<EventSystem>();
        // One step before anything is added, so that a test starts from a world that has already
        // run a frame.
        World.Step(World.DefaultFrameSeconds);
    }

    public World World { get; }
    public SceneObject CanvasObject { get; }
    public Canvas Canvas { get; }
    public EventSystem Events { get; }

    /// A child rectangle anchored at its parent's lower-left corner, pivot lower-left.
    public SceneObject Box(string name, float x, float y, float w, float h, SceneObject? parent = null, bool image = true)
    {
        // Without a parent the box goes directly under the canvas; siblings keep creation order,
        // which the drawing tests rely on.
        SceneObject obj = World.Create(name, (parent ?? CanvasObject).Transform);
        obj.AddComponent<RectTransform>().Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(w, h), new Vector2(x, y));
        if (image)
        {
            obj.AddComponent<Image>();
        }

        return obj;
    }

    /// <summary>
    /// The control is added after Box has put a RectTransform and an Image on the object.
    /// </summary>
    public T Control<T>(string name, float x, float y, float w, float h, SceneObject? parent = null) where T : Component, new()
        => Box(name, x, y, w, h, parent).AddComponent<T>();

    /// Presses and releases the left button at a canvas point (canvas == screen at reference size).
    public void Click(Vector2 at)
    {
        // Press and release each step their own frame; setting both before one step would leave
        // the button up by the time it ran.
        Press(at);
        Release(at);
    }

    public void Press(Vector2 at)
    {
        // Scales without flipping y: on a 1280x720 window 960, 540 becomes 640, 360.
        World.Input.MousePosition = at * Canvas.ScaleFactor;
        World.Input.SetMouseButton(MouseButton.Left, true);
        Frame();
    }

    public void DragTo(Vector2 at)
    {
        // Leaves the button state alone, so it is a drag only between Press and Release.
        World.Input.MousePosition = at * Canvas.ScaleFactor;
        Frame();
    }

    public void Release(Vector2 at)
    {
        World.Input.MousePosition = at * Canvas.ScaleFactor;
        World.Input.SetMouseButton(MouseButton.Left, false);
        Frame();
    }

    public void Key(Key key, params Key[] held)
    {
        // Held keys go down before the main key's frame, so a shortcut sees its modifiers; the
        // second frame lets the releases be noticed before the next input.
        foreach (Key h in held)
        {
            World.Input.SetKey(h, true);
        }

        World.Input.SetKey(key, true);
        Frame();
        World.Input.SetKey(key, false);
        foreach (Key h in held)
        {
            World.Input.SetKey(h, false);
        }

        Frame();
    }

    public void Type(string text)
    {
        World.Input.AddText(text);
        Frame();
    }

    public void Frame() => World.Step(World.DefaultFrameSeconds);
}
