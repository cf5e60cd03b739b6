using QZ.Client.stage;

namespace QZ.Client.run;

/// An upgrade card offered at a level-up.
public class UISelectKaPaiAddMono : UIKaPaiMono
{
    protected override void Choose() => QZAGuanKaShengJiManager.Instance.SetOnGuanKaAddClick(id, pingZhiLv, addCount);
}
