/*
 * Checks the basic camera: its default scale, its conversions between world, screen and viewport,
 * and how the world picks its main and UI cameras. The tests create cameras and read the results
 * at once, without stepping the world.
 */
using System.Numerics;
using QZ.Engine.Rendering;

namespace QZ.Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// The default view is 10.8 units tall, so 1080 / 10.8 = 100 and 720 / 10.8 = 66.6667 pixels
    /// per unit.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 100f)]
    [InlineData(1280, 720, 66.6667f)]
    public void TheDefaultWorldCameraShowsAboutAHundredPixelsPerUnitAt1080p(int width, int height, float ppu)
    {
        var world = new World(new WorldOptions { ScreenWidth = width, ScreenHeight = height });
        var camera = world.Create("cam").AddComponent<Camera>();

        Assert.Equal(ppu, camera.PixelsPerUnit, 3);
        Assert.Same(camera, world.MainCamera);
    }

    [Fact]
    public void WorldAndScreenPointsConvertBothWays()
    {
        var world = new World();
        var camera = world.Create("cam").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(2, 1, -10);

        Assert.Equal(new Vector3(960, 540, 0), camera.WorldToScreenPoint(new Vector3(2, 1, 0)));
        // One unit right and two down from the camera is 960 + 100 and 540 - 200, so screen y
        // grows upwards.
        Assert.Equal(new Vector3(1060, 340, 0), camera.WorldToScreenPoint(new Vector3(3, -1, 0)));
        Assert.Equal(new Vector3(3, -1, 0), camera.ScreenToWorldPoint(new Vector3(1060, 340, 0)));
        Assert.Equal(new Vector3(0.5f, 0.5f, 0), camera.WorldToViewportPoint(new Vector3(2, 1, 0)));

        // The scale follows the height alone and is read afresh after a resize: 2160 / 10.8 = 200,
        // although the screen got narrower.
        world.Screen.SetSize(1080, 2160);
        Assert.Equal(200f, camera.PixelsPerUnit, 3);
    }

    [Fact]
    public void UiAndWorldCamerasAreKeptApart()
    {
        var world = new World();
        var ui = world.Create("ui").AddComponent<Camera>();
        // The role is changed after the camera was added, and the world has to respect it from
        // then on.
        ui.Role = CameraRole.Ui;
        var main = world.Create("main").AddComponent<Camera>();

        Assert.Same(main, world.MainCamera);
        Assert.Same(ui, world.UiCamera);
        main.Enabled = false;
        // A disabled main camera leaves null; the UI camera does not step in for it.
        Assert.Null(world.MainCamera);
    }
}
