using System.Numerics;
using QZ.Engine;
using QZ.Engine.Rendering;
using QZ.Engine.Scene;

namespace QZ.Client.ui.remind;

/// Builds the reminder overlay of the start-up scene: the manager on an always-active root and
/// its three lines as hidden children with UI-space text (centre toast, scrolling line at the
/// top, bottom line).
public static class RemindLines
{
    public static RemindMsgManager Create(World world, Transform? parent = null)
    {
        var root = world.Create("RemindMsg", parent);
        var manager = root.AddComponent<RemindMsgManager>();
        (manager.showObj, manager.showTx) = Line(world, root, "ShowMsg", new Vector3(0, 0, 0), 36f);
        (manager.objGD, manager.txGD) = Line(world, root, "GunDongMsg", new Vector3(0, 440, 0), 30f);
        (manager.objXB, manager.txXB) = Line(world, root, "XiaBuMsg", new Vector3(0, -440, 0), 28f);
        return manager;
    }

    private static (SceneObject, TextElement) Line(World world, SceneObject root, string name, Vector3 position, float fontSize)
    {
        var obj = world.Create(name, root.Transform);
        obj.Transform.LocalPosition = position;
        var text = obj.AddComponent<TextElement>();
        text.Space = DrawSpace.Ui;
        text.FontSize = fontSize;
        text.Alignment = TextAlignment.MiddleCenter;
        obj.SetActive(false);
        return (obj, text);
    }
}
