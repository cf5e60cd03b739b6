/*
 * Connects the shared flight logic to QZGuanKAPropManager's green landing and green pickup pool.
 */
namespace QZ.Client.stage;

/// A flying green spirit-stone pickup.
public sealed class LvLingShiUIMono : LingShiUIMono
{
    protected override void Arrive(int stones) => QZGuanKAPropManager.Instance.LandLv(stones);

    protected override void ToPool() => QZGuanKAPropManager.Instance.RecycleLvUI(Owner);
}
