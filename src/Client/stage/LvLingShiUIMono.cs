namespace QZ.Client.stage;

/// A flying green spirit-stone pickup.
public sealed class LvLingShiUIMono : LingShiUIMono
{
    protected override void Arrive(int stones) => QZAGuanKaManager.Instance.AddLvJingShi(stones);

    protected override void ToPool() => QZGuanKAPropManager.Instance.RecycleLvUI(Owner);
}
