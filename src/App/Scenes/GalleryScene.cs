using System.Numerics;
using QZ.Engine;
using QZ.Engine.Rendering;

namespace QZ.App.Scenes;

/// A developer scene that shows what the renderer can draw: mirrored, rotated and tinted
/// sprites, filled and outlined shapes, text aligned in boxes and colour markup.
public static class GalleryScene
{
    public const string Name = "gallery";

    public static string Texts => "左上 中 右下 <color=#FF6060>红</color> 绿 蓝 UpperLeft MiddleCenter LowerRight 宝物 攻击";

    public static void Build(World world)
    {
        var camera = world.Create("MainCamera").AddComponent<Camera>();
        camera.BackgroundColor = Color.FromBytes(30, 30, 36);

        var texture = GeneratedArt.SpiritStone(64, Color.FromBytes(230, 120, 60), Color.FromBytes(120, 50, 20));
        var half = new Sprite(texture, new RectF(0, 0, 32, 64), name: "HalfStone");
        AddSprite(world, half, new Vector3(-6, 2.5f, 0), Vector3.One, 0, flipX: false, Color.White);
        AddSprite(world, half, new Vector3(-5, 2.5f, 0), Vector3.One, 0, flipX: true, Color.White);
        AddSprite(world, half, new Vector3(-4, 2.5f, 0), new Vector3(-1, 1, 1), 0, flipX: false, Color.White);
        AddSprite(world, new Sprite(texture), new Vector3(-2.5f, 2.5f, 0), new Vector3(2, 1, 1), 30, flipX: false, Color.FromBytes(120, 200, 255));

        AddShape(world, ShapeKind.Rectangle, new Vector3(1, 2.5f, 0), new Vector2(1.5f, 0.8f), 20, filled: true, Color.FromBytes(80, 160, 90));
        AddShape(world, ShapeKind.Rectangle, new Vector3(3, 2.5f, 0), new Vector2(1.5f, 0.8f), -20, filled: false, Color.FromBytes(230, 230, 100));
        AddShape(world, ShapeKind.Circle, new Vector3(5, 2.5f, 0), new Vector2(1.2f, 0), 0, filled: true, Color.FromBytes(200, 90, 200));
        AddShape(world, ShapeKind.Circle, new Vector3(6.5f, 2.5f, 0), new Vector2(1.2f, 0), 0, filled: false, Color.FromBytes(90, 200, 220));
        var line = AddShape(world, ShapeKind.Line, new Vector3(-7, 0.5f, 0), Vector2.One, 0, filled: true, Color.White);
        line.LineEnd = new Vector2(14, 0);

        var aligns = new[] { (TextAlignment.UpperLeft, "左上 UpperLeft"), (TextAlignment.MiddleCenter, "中 MiddleCenter"), (TextAlignment.LowerRight, "右下 LowerRight") };
        for (int i = 0; i < aligns.Length; i++)
        {
            var box = new Vector3(-4.5f + i * 4.5f, -1.5f, 0);
            AddShape(world, ShapeKind.Rectangle, box, new Vector2(4, 2), 0, filled: false, Color.Gray);
            var text = world.Create("Text" + i).AddComponent<TextElement>();
            text.Transform.Position = box;
            text.BoxSize = new Vector2(4, 2);
            text.Alignment = aligns[i].Item1;
            text.Text = aligns[i].Item2 + "\n<color=#FF6060>红</color> <color=#60FF60>绿</color> <color=#6080FF>蓝</color>";
            text.FontSize = 30;
        }

        var ui = world.Create("UiText").AddComponent<TextElement>();
        ui.Space = DrawSpace.Ui;
        ui.Transform.Position = new Vector3(20, 20, 0);
        ui.Alignment = TextAlignment.LowerLeft;
        ui.Text = "宝物 <color=#FFD070>攻击</color> 123";
        ui.FontSize = 40;
    }

    private static void AddSprite(World world, Sprite sprite, Vector3 position, Vector3 scale, float rotation, bool flipX, Color tint)
    {
        var obj = world.Create(sprite.Name);
        obj.Transform.Position = position;
        obj.Transform.LocalScale = scale;
        obj.Transform.LocalRotation = rotation;
        var r = obj.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.FlipX = flipX;
        r.Color = tint;
    }

    private static ShapeRenderer AddShape(World world, ShapeKind kind, Vector3 position, Vector2 size, float rotation, bool filled, Color color)
    {
        var obj = world.Create(kind.ToString());
        obj.Transform.Position = position;
        obj.Transform.LocalRotation = rotation;
        var s = obj.AddComponent<ShapeRenderer>();
        s.Shape = kind;
        s.Size = size;
        s.Filled = filled;
        s.Color = color;
        return s;
    }
}
