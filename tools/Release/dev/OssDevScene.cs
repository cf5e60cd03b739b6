/*
 * Assembles the developer scene from code: a canvas root with a background, a server info panel,
 * an upload and download panel, and a component without controls. Build hands the settings to the
 * shared OSSTools, creates the objects, and wires the controls into public fields of
 * PackeServerManager and OSSTest. The Make helpers each create one control under a given parent
 * and return its component, so Build can assign it. Wiring has to be finished before OSSTest
 * starts, because its Start attaches the click handlers and initialises OSSTools.
 */
using System.Numerics;
using QZ.Engine;
using QZ.Engine.Rendering;
using QZ.Engine.Scene;
using QZ.Engine.UI;

namespace QZ.Release.dev;

/// The developer scene "oss": a canvas with the upload tools' buttons, built in code on a world.
public static class OssDevScene
{
    public static readonly Color Background = Color.FromBytes(0x1B, 0x24, 0x33);
    public static readonly Color ButtonColor = Color.FromBytes(0xD9, 0xA4, 0x41);
    public static readonly Color FieldColor = Color.FromBytes(0x2E, 0x3A, 0x4F);
    public static readonly Color LabelColor = Color.FromBytes(0x1B, 0x24, 0x33);
    public static readonly Color PlaceholderColor = Color.FromBytes(0x8A, 0x95, 0xA8);
    public static readonly Color StatusColor = Color.FromBytes(0xF0, 0x6A, 0x5A);

    /// Centres of the controls in canvas units from the canvas centre, y up.
    public static readonly Vector2 ServerInfoButtonAt = new(0, 260);
    public static readonly Vector2 UploadButtonAt = new(-200, 40);
    public static readonly Vector2 DownloadButtonAt = new(200, 40);
    /// <summary>
    /// With this size the upload button spans x from -380 to -20 and the download button from 20 to
    /// 380, which leaves a gap of 40. Widening beyond 400 would make them overlap.
    /// </summary>
    public static readonly Vector2 ButtonSize = new(360, 80);
    public static readonly Vector2 StatusAt = new(0, 400);

    /// Builds the scene's objects on the world (its active scene) and returns the root. The
    /// storage settings and the developer machine's paths come from `settings`.
    public static SceneObject Build(World world, OssDevSettings settings)
    {
        // Must be set before OSSTest starts: its Start calls OSSTools.Init, which otherwise loads
        // the default settings file and environment.
        OSSTools.Instance.Config = settings.Config;
        var root = world.Create("OssDevScene");
        root.AddComponent<Canvas>();
        root.AddComponent<RectTransform>().Stretch();
        root.AddComponent<Image>().Color = Background;
        // Created without a parent, so it is not below the returned root, and removing the root's
        // tree does not cover it.
        world.Create("EventSystem").AddComponent<EventSystem>();
        // The components only log a failed client; the developer looking at the window sees it here.
        if (settings.Config.Missing() is { Count: > 0 } missing)
        {
            // The line is 60 high around y 400, so it spans 370 to 430 and stays clear of the
            // server info button, which ends at 300.
            MakeText(world, root.Transform, "storage settings missing: " + string.Join(", ", missing), StatusAt, new Vector2(1600, 60)).Color = StatusColor;
        }

        var packer = world.Create("PackeServerManager", root.Transform);
        // The panel fills the canvas, so the positions of its controls still count from the canvas
        // centre.
        packer.AddComponent<RectTransform>().Stretch();
        var manager = packer.AddComponent<PackeServerManager>();
        manager.localServerInfoPath = settings.LocalServerInfoPath;
        manager.btnUpdateServerInfo = MakeButton(world, packer.Transform, "更新服务器ServerInfo", ServerInfoButtonAt);

        var test = world.Create("OSSTest", root.Transform);
        test.AddComponent<RectTransform>().Stretch();
        var tester = test.AddComponent<OSSTest>();
        tester.downloadPath = settings.DownloadPath;
        tester.patchXmlPath = settings.PatchXmlPath;
        // OSSTest skips a null button without a message, so a forgotten assignment shows up only
        // as a button that does nothing.
        tester.btnUpload = MakeButton(world, test.Transform, "上传", UploadButtonAt);
        tester.btnDownload = MakeButton(world, test.Transform, "下载", DownloadButtonAt);
        // The rows run downwards without touching: input 105 to 175, buttons 0 to 80, progress bar
        // -72 to -48, status text -150 to -90. Check these ranges when moving or resizing a
        // control.
        tester.inputPath = MakeInput(world, test.Transform, settings.UploadPath, new Vector2(0, 140));
        tester.progressBar = MakeSlider(world, test.Transform, new Vector2(0, -60));
        // This text stays until the first upload, because OSSTest starts with progress 1 and
        // rewrites the text only for other values.
        tester.proTx = MakeText(world, test.Transform, "上传的进度0%", new Vector2(0, -120), new Vector2(900, 60));

        world.Create("ServerPackageTools", root.Transform).AddComponent<ServerPackageTools>();
        return root;
    }

    private static Button MakeButton(World world, Transform parent, string label, Vector2 at)
    {
        var obj = world.Create(label, parent);
        obj.AddComponent<RectTransform>().Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), ButtonSize, at);
        obj.AddComponent<Image>().Color = ButtonColor;
        var button = obj.AddComponent<Button>();
        // The label is a child at offset zero with the button's own size, so it stays centred on
        // the button wherever that is placed.
        MakeText(world, obj.Transform, label, Vector2.Zero, ButtonSize).Color = LabelColor;
        return button;
    }

    /// <summary>
    /// Returns the text component so that callers can set the colour; the helper itself leaves it
    /// at the default.
    /// </summary>
    private static Text MakeText(World world, Transform parent, string value, Vector2 at, Vector2 size)
    {
        var obj = world.Create("Text", parent);
        obj.AddComponent<RectTransform>().Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), size, at);
        var text = obj.AddComponent<Text>();
        text.Value = value;
        text.Alignment = TextAlignment.MiddleCenter;
        return text;
    }

    private static InputField MakeInput(World world, Transform parent, string value, Vector2 at)
    {
        var obj = world.Create("InputPath", parent);
        obj.AddComponent<RectTransform>().Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(900, 70), at);
        obj.AddComponent<Image>().Color = FieldColor;
        var input = obj.AddComponent<InputField>();
        // The text is 880 wide in a field of 900, which leaves 10 units on each side. It starts
        // empty because the content is set through the input field below.
        input.TextComponent = MakeText(world, obj.Transform, "", Vector2.Zero, new Vector2(880, 70));
        var placeholder = MakeText(world, obj.Transform, "path of the file to upload", Vector2.Zero, new Vector2(880, 70));
        placeholder.Color = PlaceholderColor;
        input.Placeholder = placeholder;
        // Set last, once the text and placeholder are attached, so the field has both parts when
        // it receives its value.
        input.text = value;
        return input;
    }

    private static Slider MakeSlider(World world, Transform parent, Vector2 at)
    {
        var obj = world.Create("ProgressBar", parent);
        obj.AddComponent<RectTransform>().Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(900, 24), at);
        obj.AddComponent<Image>().Color = FieldColor;
        var fill = world.Create("Fill", obj.Transform);
        // The fill starts with zero size at the left of the track. OSSTest never resizes it
        // directly; it sets the slider's value, and the slider knows the fill through FillRect.
        var fillRect = fill.AddComponent<RectTransform>().Set(Vector2.Zero, new Vector2(0, 1), new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        fill.AddComponent<Image>().Color = ButtonColor;
        var slider = obj.AddComponent<Slider>();
        slider.FillRect = fillRect;
        // Shows progress only; the developer does not drag it, but it keeps its colours.
        slider.DisabledColor = Color.White;
        slider.Interactable = false;
        return slider;
    }
}
