/*
 * Checks that SkeletonGraphic plays a skeleton inside the interface and draws it as textured
 * triangles in canvas pixels. World frames move the animation on, and building the draw list fills
 * the canvas commands that are then inspected.
 */
using System.Numerics;
using QZ.Engine.Animation;
using QZ.Engine.Rendering;
using QZ.Engine.Tests.UI;
using QZ.Engine.UI;

namespace QZ.Engine.Tests.Animation;

public class SkeletonGraphicTests
{
    [Fact]
    public void InterfaceSkeletonDrawsTexturedTrianglesAtItsPivotAndAnimates()
    {
        var scene = new UITestScene();
        var box = scene.Box("hero", 100, 100, 200, 300, image: false);
        var g = box.AddComponent<SkeletonGraphic>();
        g.skeletonData = SkeletonFixture.Load();
        g.animationName = "Walk";
        scene.World.RunFrames(6, 0.05);
        Assert.Equal(0.3f, g.AnimationState.GetCurrent(0)!.TrackTime, 3);

        // Dead moves no bone, so the body stands at its 90° setup and the expected geometry needs
        // no part of Walk.
        g.AnimationState.SetAnimation(0, "Dead", false);
        scene.World.Step(0.01);
        scene.World.BuildDrawList(new DrawList());
        var triangles = scene.Canvas.Commands.Where(c => c.Kind == UIDrawKind.Triangles).ToArray();
        Assert.Equal(2, triangles.Length);
        var body = triangles[0];
        Assert.Same(g.skeletonData.Texture, body.Texture);
        // The body bone sits 1 unit (100 px) above the pivot at canvas (100, 100), turned 90°:
        // its 0.2 × 0.4 image stands 40 px wide and 20 px tall on screen.
        var p = body.Positions!;
        // Corners 0 and 2 lie opposite each other, so their mean is the centre. The expected y is
        // 1080 - 200 because commands count downwards from the top.
        var centre = (p[0] + p[2]) / 2;
        Assert.True(Vector2.Distance(new Vector2(100, 1080 - 200), centre) < 0.01f, centre.ToString());
        Assert.Equal(40f, body.Dest.Width, 3);
        Assert.Equal(20f, body.Dest.Height, 3);
        Assert.Equal(new Vector2(0, 0), body.Uvs![0]);
        Assert.Equal(Color.Red, triangles[1].Color);
    }
}
