using System.Numerics;

namespace QZ.Client.stage;

/// What the stage asks of its pickups: spirit-stone deposits in the map, flying stone pickups
/// to the window's counters and the experience gems enemies drop. The pickup managers register
/// themselves in <see cref="QZAGuanKaManager.pickups"/>; without them a stage runs without drops.
public interface IStagePickups
{
    void LoadLvA(Vector3 pos);

    void LoadJingA(Vector3 pos);

    void DisposeLvA();

    void DisposeJingA();

    /// A flying green pickup from a position relative to the screen centre.
    void LoadLvUi(Vector3 screenPos, int add);

    /// A flying gold pickup from a position relative to the screen centre.
    void LoadJingUi(Vector3 screenPos, int add);

    void LoadJingYan(int addCount, Vector3 pos);
}
