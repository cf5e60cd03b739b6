using QZ.Engine.Scene;

namespace QZ.Client.stage;

/// A scratch record of the target query: one live enemy with its health and distance.
public class EnemyHelpData
{
    public Transform? tf;
    public int xueLiang;
    public float disF;
}
