/*
 * Connects the shared flight logic to QZGuanKAPropManager's gold landing and gold pickup pool.
 */
namespace QZ.Client.stage;

/// A flying gold spirit-stone pickup.
public sealed class JingLingShiUIMono : LingShiUIMono
{
    protected override void Arrive(int stones) => QZGuanKAPropManager.Instance.LandJing(stones);

    protected override void ToPool() => QZGuanKAPropManager.Instance.RecycleJingUI(Owner);
}
