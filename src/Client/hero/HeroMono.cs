using System.Numerics;
using QZ.Client.data.tables;
using QZ.Client.run;
using QZ.Client.stage;
using QZ.Engine.Scene;

namespace QZ.Client.hero;

/// The hero of a stage: its combat record with the bonuses applied, damage and healing, the
/// bonuses gained during the stage, and the animation state the joystick chooses.
public class HeroMono : Component
{
    public HeroAnimMono? animMono;
    public HeroRouGeData? data;
    public HeroRouGeAddData? addData;
    public HeroRouGeAddData? addAllData;
    public Component? gongFaMono;
    public Component? xueTiaoMono;
    public Component? faBaoMono;
    public Transform? selfTF;
    public Transform? xueTiaoTF;
    public Transform? objTest1;
    public Transform? objTest2;
    public float waJueSpeed = 1f;
    public bool isCanWaJue;
    public SceneObject? objWaJue;
    public int lvLingShi;
    public float waJueTime;

    private bool subscribed;

    public void Init()
    {
        var hub = HeroManager.Instance;
        if (!subscribed)
        {
            hub.OnCurAnimChange += OnAnimChange;
            hub.OnCurChaoXiangChange += OnChaoXiangChange;
            subscribed = true;
        }
        animMono = Owner.GetComponent<HeroAnimMono>() ?? Owner.GetComponentInChildren<HeroAnimMono>(true);
        if (animMono != null)
            animMono.Init();
        else
            World?.Log.Error("animMono IS NULL");
        if (QZHeroRouGeManager.Instance.HeroState != 1)
            return;
        addData = HeroRecords.ServerAddData(QZHeroRouGeManager.Instance.CurHeroId);
        data = HeroRecords.Combined(QZHeroRouGeManager.Instance.CurHeroId, addData);
        addAllData = new HeroRouGeAddData();
        if (data != null)
            QZHeroRouGeManager.Instance.SetShiQuFanWei(data.ShiQuFanWeiLv / 100f);
        QZHeroRouGeShengJiManager.Instance.Init();
        waJueSpeed = 1f;
    }

    public void ShouShang(int value)
    {
        if (data == null)
            return;
        data.XueLiang -= value;
        if (data.XueLiang > 0)
            return;
        data.XueLiang = 0;
    }

    public void HuiFuXueLiang(int value)
    {
        if (data == null)
            return;
        data.XueLiang = Math.Min(data.XueLiang + value, data.XueLiangMax);
    }

    public void XiaoHaoLingLi(int value) { }

    public void SetState(HeroAnimType type)
    {
        if (animMono == null)
            return;
        bool loop = type is HeroAnimType.Idle or HeroAnimType.Run or HeroAnimType.XiuLian01 or HeroAnimType.XiuLian02;
        animMono.SetAnim(type, loop);
    }

    public void Dispose()
    {
        if (subscribed)
        {
            HeroManager.Instance.OnCurAnimChange -= OnAnimChange;
            HeroManager.Instance.OnCurChaoXiangChange -= OnChaoXiangChange;
            subscribed = false;
        }
        animMono?.Dispose();
        animMono = null;
        data = null;
        addData = null;
        addAllData = null;
    }

    /// Body point used for effects; the object itself when the template names none.
    public Vector3 BodyPosition => (selfTF ?? Transform).Position;

    private void OnAnimChange() => SetState(HeroManager.Instance.curAnimType);

    private void OnChaoXiangChange() => animMono?.SetForChaoXiang(HeroManager.Instance.curIsZuo);
}
