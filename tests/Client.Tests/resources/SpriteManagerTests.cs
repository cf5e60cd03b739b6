/*
 * Checks how SpriteManager shares sprites between its own loadPool and the reference-counted
 * ResourceItem beneath it. A recycled sprite normally waits in the pool with its asset still
 * loaded; a full pool, a release flag or Dispose lets the asset go, which shows as a null mObj.
 */
using QZ.Client.resources;
using QZ.Engine.Rendering;

namespace QZ.Client.Tests.resources;

[Collection(SharedStateCollection.Name)]
public class SpriteManagerTests
{
    [Fact]
    public void RecycledSpriteIsHandedOutAgainWithoutASecondReference()
    {
        using var rig = new ResourceRig().Start(withTask: false);
        var sprite = rig.Sprites.LoadSprite(ResourceRig.Icon1)!;
        rig.Sprites.RecycleSprite(sprite, ResourceRig.Icon1);
        Assert.Same(sprite, rig.Sprites.LoadSprite(ResourceRig.Icon1));
        Assert.Equal(1, rig.Item(ResourceRig.Icon1).RefCount);
        Assert.Empty(rig.Sprites.loadPool);
        Assert.Null(rig.Sprites.LoadSprite(""));
    }

    /// <summary>
    /// All 32 sprites are loaded before any is recycled, so no load is served from the pool. Of the
    /// 31 recycled, indexes 0 to 29 fill the pool and index 30 finds it full and is released.
    /// </summary>
    [Fact]
    public void FullPoolAndReleaseFlagReleaseInsteadOfPooling()
    {
        using var rig = new ResourceRig(extraTexts: 0);
        for (int i = 0; i < 32; i++)
        {
            rig.Add("sprites", $"Assets/S/{i}.png", TestPng.Solid(1, 1, (byte)i, 0, 0));
        }

        rig.Start(withTask: false);
        var sprites = Enumerable.Range(0, 32).Select(i => rig.Sprites.LoadSprite($"Assets/S/{i}.png")!).ToList();
        for (int i = 0; i < 31; i++)
        {
            rig.Sprites.RecycleSprite(sprites[i], $"Assets/S/{i}.png");
        }

        Assert.Equal(30, rig.Sprites.loadPool.Count);
        Assert.Null(rig.Item("Assets/S/30.png").mObj);
        rig.Sprites.Dispose();
        Assert.Empty(rig.Sprites.loadPool);
        Assert.Null(rig.Item("Assets/S/0.png").mObj);

        // The pool is empty at this point, so only the true flag can explain why this sprite is
        // released.
        rig.Sprites.RecycleSprite(sprites[31], "Assets/S/31.png", true);
        Assert.Null(rig.Item("Assets/S/31.png").mObj);
        Assert.Empty(rig.Sprites.loadPool);
    }
}
