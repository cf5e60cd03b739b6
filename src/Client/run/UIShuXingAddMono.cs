/*
 * Shows how far one attribute of the current hero has been raised and requests the next point.
 * Init must run first: it stores the id and level that a click later reads, wires the button and
 * fills the texts. A click changes neither the level nor the points shown here; those move only
 * when Init is called again with new values.
 */
using System.Collections;
using System.Globalization;
using QZ.Client.account;
using QZ.Client.data;
using QZ.Client.net;
using QZ.Client.presentation;
using QZ.Client.ui;
using QZ.Engine.Scene;
using QZ.Engine.Tasks;
using QZ.Engine.UI;

namespace QZ.Client.run;

/// One attribute's point row: level marks, the current-to-next text, the points left and an
/// add button that asks the server for one more level, at most once every two seconds.
public class UIShuXingAddMono : Component
{
    public const float AddLockSeconds = 2f;
    public const int ButtonSound = 16002;

    public Button? btnAdd;
    public List<SceneObject> objShow01 = new();
    public Text? txShowMsg;
    public Text? txShengYu;
    public int id;
    public int lv;
    /// <summary>
    /// Works as a flag, not a countdown: it holds the full two seconds until Unlock sets it to 0.
    /// Init leaves it alone, so refreshing the row does not end a running lock.
    /// </summary>
    public float timeAdd;

    public void Init(int idAdd, int lvAdd)
    {
        id = idAdd;
        lv = lvAdd;
        if (btnAdd != null)
        {
            // Removing first keeps a single handler however often Init runs on the same row.
            btnAdd.onClick.RemoveListener(OnClickAdd);
            btnAdd.onClick.AddListener(OnClickAdd);
        }
        for (int i = 0; i < objShow01.Count; i++)
        {
            // Level 3 shows the marks at indexes 0 to 2 and hides the rest.
            objShow01[i].SetActive(lvAdd >= i + 1);
        }
        if (txShowMsg != null)
        {
            txShowMsg.Value = QZHeroRouGeShuXingManager.Instance.GetAddMsg(idAdd, lvAdd);
        }

        if (txShengYu != null)
        {
            var run = QZHeroRouGeManager.Instance;
            string left = run.GetWeiJiaDianShu(run.CurHeroId).ToString(CultureInfo.InvariantCulture);
            txShengYu.Value = "剩余点数：" + ColorTools.GetColorMsg(left, ColorType.LvSe);
        }
    }

    /// The server checks the points left and answers with its reminder; a changed roster then
    /// refreshes the windows.
    public void OnClickAdd()
    {
        QZAudioManager.Instance.PlayBtn(ButtonSound);
        // Level 5 still passes; 6 is the first level refused, before any lock is taken.
        if (lv > 5)
        {
            RemindMsgManager.Instance?.DebugLog("已满无法添加。", 1f);
            return;
        }
        if (timeAdd > 0)
        {
            RemindMsgManager.Instance?.DebugLog("冷却中。。。", 1f);
            return;
        }
        timeAdd = AddLockSeconds;
        StartTask(Unlock());
        string heroId = QZHeroRouGeManager.Instance.CurHeroId.ToString(CultureInfo.InvariantCulture);
        // User 12 adding to attribute 3 of hero 7 sends "12/7:3,1", the last number being the
        // points to add.
        string text = QZUserLoginManager.Instance.id.ToString(CultureInfo.InvariantCulture) + "/" + heroId + ":"
            + id.ToString(CultureInfo.InvariantCulture) + ",1";
        NetMsgCenter.Instance.SendMsg(NetMsgCode.OpHero, NetMsgCode.Hero.C2SAddDianShu, text);
    }

    public void Dispose() => btnAdd?.onClick.RemoveAllListeners();

    private IEnumerator Unlock()
    {
        yield return Wait.Seconds(AddLockSeconds);
        timeAdd = 0;
    }
}
