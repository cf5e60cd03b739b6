using System.Numerics;
using QZ.Engine;
using QZ.Engine.Rendering;

namespace QZ.App.Scenes;

/// The first scene until the game's own screens exist: the start-up object, a world camera,
/// a generated spirit-stone sprite with a world-space label, and the title line in the UI.
/// The layout values are public so the window test can find what it checks.
public static class TitleScene
{
    public const string Name = "title";
    public const string StartObjectName = "GameStart";
    public const string Title = "青丘 QZ 修仙";
    public const string Hint = "按 F11 切换全屏 · F11: full screen";
    public const string StoneLabel = "灵石 Spirit stone";

    /// Top-left corner of the title line, in pixels from the screen's top-left corner.
    public static readonly Vector2 TitleTopLeft = new(48, 48);
    public const float TitleFontSize = 64;
    public static readonly Color TitleColor = Color.FromBytes(255, 214, 120);

    public static readonly Color Background = Color.FromBytes(18, 22, 38);
    public static readonly Vector3 StonePosition = new(0, -0.6f, 0);
    public const int StoneTextureSize = 128;
    public static readonly Color StoneBody = Color.FromBytes(64, 200, 150);
    public static readonly Color StoneRim = Color.FromBytes(28, 110, 84);

    /// Every text the scene shows, for baking the font before the first frame.
    public static string Texts => Title + Hint + StoneLabel;

    public static void Build(World world)
    {
        var start = world.Create(StartObjectName);
        start.AddComponent<GameStartPlaceholder>();

        var camera = world.Create("MainCamera").AddComponent<Camera>();
        camera.BackgroundColor = Background;
        camera.Transform.Position = new Vector3(0, 0, -10);

        var stone = world.Create("SpiritStone");
        stone.Transform.Position = StonePosition;
        var texture = GeneratedArt.SpiritStone(StoneTextureSize, StoneBody, StoneRim);
        stone.AddComponent<SpriteRenderer>().Sprite = new Sprite(texture, name: "SpiritStone");

        var label = world.Create("StoneLabel", stone.Transform).AddComponent<TextElement>();
        label.Transform.LocalPosition = new Vector3(0, -1.0f, 0);
        label.Text = $"<color=#8CF0C8>{StoneLabel[..2]}</color>{StoneLabel[2..]}";
        label.FontSize = 28;
        label.Color = Color.FromBytes(220, 226, 240);

        AddUiText(world, "TitleText", Title, TitleFontSize, TitleColor, TextAlignment.UpperLeft,
            anchor: new Vector2(0, 1), offset: new Vector2(TitleTopLeft.X, -TitleTopLeft.Y));
        AddUiText(world, "HintText", Hint, 24, Color.FromBytes(150, 158, 180), TextAlignment.LowerCenter,
            anchor: new Vector2(0.5f, 0), offset: new Vector2(0, 32));
    }

    private static void AddUiText(World world, string name, string text, float size, Color color,
        TextAlignment alignment, Vector2 anchor, Vector2 offset)
    {
        var obj = world.Create(name);
        var anchorTo = obj.AddComponent<ScreenAnchor>();
        anchorTo.Anchor = anchor;
        anchorTo.Offset = offset;
        var element = obj.AddComponent<TextElement>();
        element.Space = DrawSpace.Ui;
        element.Text = text;
        element.FontSize = size;
        element.Color = color;
        element.Alignment = alignment;
    }
}
