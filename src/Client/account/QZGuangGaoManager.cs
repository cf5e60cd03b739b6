using System.Collections;
using QZ.Client.net;
using QZ.Client.startup;
using QZ.Engine.Scene;
using QZ.Engine.Tasks;

namespace QZ.Client.account;

/// The game-facing side of rewarded ads: the placement being played, whether the player is a
/// member (members get the reward at once, with no ad), and the play-end event the fight window
/// listens to.
public class QZGuangGaoManager : Singleton<QZGuangGaoManager>
{
    public const int FightPlacement = 1001;
    public const float MoniPlaySeconds = 30f;

    /// Raised when an ad of placement 1001 ends; true means the reward may be granted.
    public event Action<bool>? AcOnGuangGaoPlayEndForFight1001;

    public int GuangGaoId = FightPlacement;
    public Component? mono;
    public bool isHuiYuan;

    /// After login: placement 1001, not a member until the server says so.
    public void Init(Component component)
    {
        mono = component;
        GuangGaoId = FightPlacement;
        isHuiYuan = false;
        ChaXunHuiYuan();
    }

    /// Asks the server whether the user is a member.
    public void ChaXunHuiYuan() =>
        NetMsgCenter.Instance.SendMsg(NetMsgCode.OpGuanKa, NetMsgCode.GuanKa.C2SGetIsHuiYuan, QZUserLoginManager.Instance.id);

    public void ServerSetHuiYuan(bool huiYuan)
    {
        NetMsgCenter.Instance.Log.Info("设置了广告：" + (huiYuan ? "True" : "False"));
        isHuiYuan = huiYuan;
    }

    public void SetGuangGaoId(int id) => GuangGaoId = id;

    public void PlayGuangGao()
    {
        if (isHuiYuan)
        {
            OnPlayeEnd(true);
            return;
        }
        RKAdsManager.Instance.PlayGuangGao();
        RKAdsManager.Instance.AddLoadGuangGao();
    }

    public void OnPlayeEnd(bool isEnd)
    {
        if (GuangGaoId == FightPlacement)
        {
            AcOnGuangGaoPlayEndForFight1001?.Invoke(isEnd);
        }
    }

    /// A simulated play for development: nothing in the game starts it.
    public void StartMoniPlay() => mono?.StartTask(MoniPlay());

    public IEnumerator MoniPlay()
    {
        yield return Wait.Seconds(MoniPlaySeconds);
        NetMsgCenter.Instance.Log.Error("30s，模拟广告播放完毕了");
        OnPlayeEnd(true);
    }
}
