using System.Collections;
using QZ.Client.startup;
using QZ.Engine.Rendering;
using QZ.Engine.Scene;
using QZ.Engine.Tasks;

namespace QZ.Client.ui;

/// Short messages to the player on three overlay lines: the centre toast (its time chosen by
/// the caller; a new text replaces the shown one at once), the scrolling line (12.5 seconds per
/// text) and the bottom line (1.5 seconds per text); the last two queue their texts. The waits
/// are resumable tasks on this component, so its object must stay active while the lines hide.
public class RemindMsgManager : MonoSingleton<RemindMsgManager>
{
    public const float GunDongSeconds = 12.5f;
    public const float XiaBuSeconds = 1.5f;

    public List<string> allMsg = new();
    public TextElement? showTx;
    public SceneObject? showObj;
    public List<string> allGunDongMsg = new();
    public bool isGDing;
    public SceneObject? objGD;
    public TextElement? txGD;
    public SceneObject? objXB;
    public TextElement? txXB;
    public List<string> allXiaBuMsg = new();
    public bool isXBing;

    /// Centre toast for `time` seconds; shown at once, replacing the text on display.
    public void DebugLog(string msg, float time)
    {
        allMsg.Add(msg);
        if (allMsg.Count == 1)
        {
            ShowCentre(time);
        }
    }

    /// Scrolling line; texts queue behind the one on display.
    public void DebugLog2(string msg)
    {
        allGunDongMsg.Add(msg);
        if (!isGDing)
        {
            PlayGunDong();
        }
    }

    /// Bottom line; texts queue behind the one on display.
    public void DebugLog3(string msg)
    {
        allXiaBuMsg.Add(msg);
        if (!isXBing)
        {
            PlayXiaBu();
        }
    }

    private void ShowCentre(float time)
    {
        showObj?.SetActive(true);
        if (allMsg.Count > 0)
        {
            SetText(showTx, allMsg[0]);
            allMsg.RemoveAt(0);
        }
        StartTask(CentreWait(time));
    }

    private IEnumerator CentreWait(float time)
    {
        yield return Wait.Seconds(time);
        if (allMsg.Count > 0)
        {
            ShowCentre(time);
            yield break;
        }
        SetText(showTx, "");
        showObj?.SetActive(false);
    }

    private void PlayGunDong() => PlayLine(allGunDongMsg, objGD, txGD, GunDongSeconds, busy => isGDing = busy);

    private void PlayXiaBu() => PlayLine(allXiaBuMsg, objXB, txXB, XiaBuSeconds, busy => isXBing = busy);

    // The scrolling and bottom lines: one text at a time, the next one after the wait.
    private void PlayLine(List<string> queue, SceneObject? obj, TextElement? tx, float seconds, Action<bool> setBusy)
    {
        setBusy(true);
        if (queue.Count == 0)
        {
            setBusy(false);
            return;
        }
        var text = queue[0];
        queue.RemoveAt(0);
        obj?.SetActive(true);
        SetText(tx, text);
        StartTask(LineWait(queue, obj, tx, seconds, setBusy));
    }

    private IEnumerator LineWait(List<string> queue, SceneObject? obj, TextElement? tx, float seconds, Action<bool> setBusy)
    {
        yield return Wait.Seconds(seconds);
        obj?.SetActive(false);
        SetText(tx, "");
        if (queue.Count > 0)
        {
            PlayLine(queue, obj, tx, seconds, setBusy);
        }
        else
        {
            setBusy(false);
        }
    }

    private static void SetText(TextElement? element, string text)
    {
        if (element != null)
        {
            element.Text = text;
        }
    }
}
