using System.Numerics;
using QZ.Engine;
using QZ.Engine.Scene;
using QZ.Engine.UI;

namespace QZ.App.Scenes;

/// The fight window's stone counters, top right, where the flying stones land, for the scenes
/// that play a stage without the window.
internal static class StoneCounters
{
    public static Transform? Make(World world, Transform? parent, string name, float x)
    {
        if (parent == null)
        {
            return null;
        }

        var obj = world.Create(name, parent);
        obj.AddComponent<RectTransform>().Set(new Vector2(1, 1), new Vector2(1, 1), new Vector2(0.5f, 0.5f), new Vector2(40, 40), new Vector2(x, -40));
        return obj.Transform;
    }
}
