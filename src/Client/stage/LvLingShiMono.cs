/*
 * Connects the shared deposit logic to the green pickups and green deposit pool of
 * QZGuanKAPropManager.
 */
using System.Numerics;

namespace QZ.Client.stage;

/// A green spirit-stone deposit.
public sealed class LvLingShiMono : LingShiDepositMono
{
    protected override void Launch(Vector3 screenPos, int add) => QZGuanKAPropManager.Instance.LoadLvUi(screenPos, add);

    protected override void Recycle() => QZGuanKAPropManager.Instance.RecycleLvA(Owner);
}
