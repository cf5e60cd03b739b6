using QZ.Client.startup;

namespace QZ.Client.net;

/// Tracks, every frame, whether the device has a network, and tells the room when it returns.
public class NetManagerMono : MonoSingleton<NetManagerMono>
{
    [NonSerialized] public bool isHaveNet;

    /// Whether the device has a network. On the desktop the game's only network is its server
    /// connection (the embedded server needs no adapter at all), so by default it is whether
    /// that connection is up and being read; tests put a probe of their own here.
    [NonSerialized] public Func<bool> Probe = ConnectionUp;

    public static bool ConnectionUp()
    {
        var center = NetMsgCenter.Instance;
        return center.isUpdate && center.clientPeer is { IsConnected: true, IsReceiving: true };
    }

    public override void InitAwake() => isHaveNet = Probe();

    protected override void FrameTick()
    {
        isHaveNet = Probe();
        RoomManager.Instance.OnNetChanged(isHaveNet);
    }
}
