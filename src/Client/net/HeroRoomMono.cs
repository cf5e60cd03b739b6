using System.Numerics;
using QZ.Client.hero;
using QZ.Client.stage;
using QZ.Engine.Navigation;
using QZ.Engine.Scene;

namespace QZ.Client.net;

/// Walks a figure of the shared room (another player or a robot) over the navigation grid to the
/// position it was last given, running while it walks and idling once there.
public class HeroRoomMono : Component
{
    public const float Speed = 7.2f;

    /// Targets closer than this to the figure do not restart its walk.
    public const float MinMove = 0.3f;

    /// The walk ends this close to the target.
    public const float ArriveDistance = 0.1f;

    public HeroAnimMono? animMono;
    public NavMeshAgent? meshAgent;

    [NonSerialized] public Vector3 targetTFPos;
    [NonSerialized] public bool isCanMove;
    [NonSerialized] public bool isIdel;
    [NonSerialized] public float dis;
    [NonSerialized] public Vector3 oldPos;
    [NonSerialized] public Vector3 newPos;

    public void Init()
    {
        animMono ??= Owner.GetComponent<HeroAnimMono>();
        meshAgent ??= Owner.GetComponent<NavMeshAgent>();
        animMono?.Init();
        targetTFPos = Transform.Position;
        if (meshAgent != null)
        {
            // A 2D map: the figure neither turns nor tilts.
            meshAgent.updateRotation = false;
            meshAgent.updateUpAxis = false;
            meshAgent.speed = Speed;
            meshAgent.isStopped = false;
        }
        animMono?.SetAnim(HeroAnimType.Idle, true);
        oldPos = newPos = Vector3.Zero;
        isCanMove = true;
    }

    public void SetTargetPos(float x, float y, float z)
    {
        var p = new Vector3(x, y, z);
        if (Vector3.Distance(p, Transform.Position) < MinMove)
        {
            return;
        }

        isIdel = false;
        animMono?.SetAnim(HeroAnimType.Run, true);
        targetTFPos = newPos = p;
        isCanMove = true;
    }

    public void Dispose()
    {
        isCanMove = false;
        if (meshAgent is { Enabled: true })
        {
            meshAgent.isStopped = true;
        }
    }

    protected override void FixedTick()
    {
        if (!isCanMove || meshAgent == null)
        {
            return;
        }

        bool haveNet = RoomManager.IsHaveNet;
        // Without a network the figure stands where it is until the network returns.
        meshAgent.isStopped = !haveNet;
        if (!haveNet || !meshAgent.isOnNavMesh)
        {
            return;
        }

        meshAgent.SetDestination(targetTFPos);
        var pos = Transform.Position;
        Face(pos.X >= targetTFPos.X);
        dis = Vector2.Distance(new Vector2(pos.X, pos.Y), new Vector2(targetTFPos.X, targetTFPos.Y));
        if (dis > ArriveDistance || isIdel)
        {
            return;
        }

        isIdel = true;
        animMono?.SetAnim(HeroAnimType.Idle, true);
        isCanMove = false;
        Face(oldPos.X >= newPos.X);
        oldPos = newPos;
    }

    // Scale +1 when the figure stands at or beyond the point it faces, −1 otherwise.
    private void Face(bool plus) => animMono?.SetForChaoXiang(plus);
}
