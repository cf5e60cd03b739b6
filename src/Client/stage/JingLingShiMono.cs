/*
 * Connects the shared deposit logic to the gold pickups and gold deposit pool of
 * QZGuanKAPropManager.
 */
using System.Numerics;

namespace QZ.Client.stage;

/// A gold spirit-stone deposit.
public sealed class JingLingShiMono : LingShiDepositMono
{
    protected override void Launch(Vector3 screenPos, int add) => QZGuanKAPropManager.Instance.LoadJingUi(screenPos, add);

    protected override void Recycle() => QZGuanKAPropManager.Instance.RecycleJingA(Owner);
}
