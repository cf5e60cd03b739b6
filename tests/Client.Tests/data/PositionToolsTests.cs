/*
 * Checks the position helpers, which turn world points into screen-centred ones and find points
 * along or at an angle to a line, and the clipboard and network helpers. The position tests need
 * at most a camera in a world, while the network check reads whichever world is current.
 */
using System.Numerics;
using QZ.Client.data;
using QZ.Engine;
using QZ.Engine.Platform;
using QZ.Engine.Rendering;

namespace QZ.Client.Tests.data;

public class PositionToolsTests
{
    /// <summary>
    /// At 1080 high one world unit is 100 pixels. The last row has odd sizes: the middle is 960.5
    /// but half the width is taken as 960, which leaves 0.5. On Y, -2 units give about -200.185,
    /// plus the same 0.5.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1920, 1080, 0, 0)]
    [InlineData(1, 0, 1920, 1080, 100, 0)]
    [InlineData(0, -2, 1921, 1081, 0.5, -199.685)]
    public void WorldToScenePosIsCentredOnTheScreen(float x, float y, int width, int height, float ex, float ey)
    {
        var world = new World(new WorldOptions { ScreenWidth = width, ScreenHeight = height });
        Camera camera = world.Create("camera").AddComponent<Camera>();
        var tools = new QZPosTools { MainCamera = camera };
        Vector3 pos = tools.GetWorldToScenePos(new Vector3(x, y, 5));
        Assert.Equal(ex, pos.X, 3);
        Assert.Equal(ey, pos.Y, 3);
        Assert.Equal(0, pos.Z);
    }

    [Fact]
    public void NoCameraGivesTheCentre() => Assert.Equal(Vector3.Zero, new QZPosTools().GetWorldToScenePos(new Vector3(3, 4, 0)));

    /// <summary>
    /// The distance is measured from the first point and may pass the second: the line to (3, 4) is
    /// 5 long, so 10 gives (6, 8). Two equal points have no direction, and the first one is
    /// returned.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 3, 4, 10, 6, 8)]
    [InlineData(1, 1, 1, 5, 2, 1, 3)]
    [InlineData(2, 2, 2, 2, 5, 2, 2)]
    public void PointAlongTheLine(float ax, float ay, float bx, float by, float distance, float cx, float cy)
    {
        var tools = new Vector3Tools();
        Vector3 c = tools.GetZhiXianZuiYuanPoint(new Vector3(ax, ay, 0), new Vector3(bx, by, 0), distance);
        Assert.Equal(cx, c.X, 4);
        Assert.Equal(cy, c.Y, 4);
        // The call also leaves its result and both vectors in the object's fields.
        Assert.Equal(c, tools.pointC);
        Assert.Equal(new Vector3(bx - ax, by - ay, 0), tools.AB);
        Assert.Equal(c - new Vector3(ax, ay, 0), tools.AC);
    }

    /// <summary>
    /// The second point gives only the direction. Positive angles turn counter-clockwise around the
    /// first point, so 90 degrees and length 2 lead from (1, 0) to (1, 2).
    /// </summary>
    [Theory]
    [InlineData(90, 2, 1, 2)]
    [InlineData(-90, 2, 1, -2)]
    [InlineData(180, 1, -0, 0)]
    [InlineData(0, 3, 4, 0)]
    public void PointTurnedFromTheLine(float angle, float length, float cx, float cy)
    {
        Vector3 c = new Vector3Tools().GetOne3PointBy2Point(new Vector3(1, 0, 0), new Vector3(5, 0, 0), angle, length);
        Assert.Equal(cx, c.X, 4);
        Assert.Equal(cy, c.Y, 4);
    }

    [Fact]
    public void ClipboardAndNetworkComeFromTheWorld()
    {
        var reachability = new FixedReachability(NetworkReachability.NotReachable);
        var world = new World(new WorldOptions { Reachability = reachability, Clipboard = new MemoryClipboard() });
        var tx = new TxTools { Clipboard = world.App.Clipboard };
        tx.SetCopyMsg("兑换码123");
        Assert.Equal("兑换码123", tx.GetCopyMsg());
        // The network helper is static and needs a current world, while the clipboard was handed
        // over directly.
        world.MakeCurrent();
        Assert.False(NetWorkTools.GetNetWorkState());
        // The state is read afresh on each call, and a mobile connection counts as online.
        reachability.Current = NetworkReachability.ReachableViaCarrierDataNetwork;
        Assert.True(NetWorkTools.GetNetWorkState());
    }
}
