using System.Numerics;
using BenchmarkDotNet.Attributes;
using QZ.Engine.Rendering;
using QZ.Engine.Scene;
using QZ.Engine.UI;

namespace QZ.Engine.Bench;

/// A frame of a login screen that nothing changes: a background, a title, two input fields
/// with placeholders, a privacy toggle with a rich-text label, two buttons with labels and a
/// version line, under an event system with the pointer resting over a button. One operation
/// is one 60 fps frame: the world step (pointer hover) and the draw list the window would draw.
/// Allocated is what a static frame costs; it should be nothing.
[MemoryDiagnoser]
public class StaticScreenBenchmarks
{
    private World world = null!;
    private readonly DrawList list = new();
    private SceneObject canvas = null!;
    private Text version = null!;
    private int tick;

    [GlobalSetup]
    public void Setup()
    {
        world = new World(new WorldOptions { Seed = 1, ScreenWidth = 1280, ScreenHeight = 720 });
        canvas = world.Create("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>().Stretch();
        world.Create("EventSystem").AddComponent<EventSystem>();
        Box("bg", 0, 0, 1920, 1080).AddComponent<Image>().Color = Color.FromBytes(30, 40, 60);
        Label(Box("title", 560, 800, 800, 120), "修仙之路", 72);
        Field("account", 660, 560, "请输入账号");
        Field("password", 660, 460, "请输入密码");
        var toggle = Box("privacy", 660, 380, 40, 40);
        toggle.AddComponent<Image>();
        toggle.AddComponent<Toggle>();
        Label(Box("privacyText", 710, 380, 600, 40), "我已阅读并同意<color=#ffcc00>《用户协议》</color>和<color=#ffcc00>《隐私政策》</color>", 24);
        ButtonWithLabel("register", 660, 260, "注册");
        ButtonWithLabel("login", 960, 260, "登录");
        version = Label(Box("version", 20, 20, 400, 30), "版本 1.0.3", 20);
        // The pointer rests over the login button.
        world.Input.MousePosition = new Vector2(1060, 300) * 1280 / 1920;
        for (int i = 0; i < 10; i++)
        {
            Frame();
        }
    }

    private SceneObject Box(string name, float x, float y, float w, float h, SceneObject? parent = null)
    {
        SceneObject obj = world.Create(name, (parent ?? canvas).Transform);
        obj.AddComponent<RectTransform>().Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(w, h), new Vector2(x, y));
        return obj;
    }

    private static Text Label(SceneObject obj, string value, float size)
    {
        var text = obj.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Alignment = TextAlignment.MiddleCenter;
        return text;
    }

    private void Field(string name, float x, float y, string placeholder)
    {
        var box = Box(name, x, y, 600, 70);
        box.AddComponent<Image>();
        var input = box.AddComponent<InputField>();
        input.TextComponent = Label(Box("text", 10, 0, 580, 70, box), "", 30);
        input.Placeholder = Label(Box("placeholder", 10, 0, 580, 70, box), placeholder, 30);
    }

    private void ButtonWithLabel(string name, float x, float y, string label)
    {
        var box = Box(name, x, y, 260, 80);
        box.AddComponent<Image>();
        box.AddComponent<Button>();
        Label(Box("label", 0, 0, 260, 80, box), label, 32);
    }

    [Benchmark(Baseline = true)]
    public int Frame()
    {
        world.Step(1.0 / 60);
        world.BuildDrawList(list);
        return list.Count;
    }

    /// The same frame with one label that changes every frame (a countdown, say): only that
    /// label is laid out again.
    [Benchmark]
    public int FrameWithOneChangingLabel()
    {
        version.Value = (++tick & 1) == 0 ? "版本 1.0.3" : "版本 1.0.4";
        return Frame();
    }
}
