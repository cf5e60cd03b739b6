/*
 * Sets up one difficulty button and handles its clicks. Init stores the difficulty and lock state,
 * shows either the locked or the unlocked object, and binds OnClick. A click plays the sound, then
 * either shows the reminder or hands nanDu to QZAGuanKaManager.
 */
using System.Globalization;
using QZ.Client.presentation;
using QZ.Client.ui;
using QZ.Engine.Scene;
using QZ.Engine.UI;

namespace QZ.Client.stage;

/// A difficulty button of the stage-selection window: locked, or choosing its difficulty.
public class BtnNanDuMono : Component
{
    public const int ButtonSound = 16002;
    public const string LockedRemind = "当前还没解锁，请先通关上一关。";

    public Button? btnSelect;
    public Text? txNanDu;
    public SceneObject? objSuo;
    public SceneObject? objBuSuo;
    public int nanDu;
    public bool isJieSuo;

    public void Init(int m_nanDu, bool m_isJieSuo)
    {
        nanDu = m_nanDu;
        isJieSuo = m_isJieSuo;
        if (txNanDu != null)
        {
            txNanDu.Value = "难度（" + nanDu.ToString(CultureInfo.InvariantCulture) + "）";
        }

        objBuSuo?.SetActive(isJieSuo);
        objSuo?.SetActive(!isJieSuo);
        if (btnSelect != null)
        {
            // Removing first keeps a repeated Init from binding OnClick twice, which would make
            // one click select twice.
            btnSelect.onClick.RemoveListener(OnClick);
            btnSelect.onClick.AddListener(OnClick);
        }
    }

    public void OnClick()
    {
        QZAudioManager.Instance.PlayBtn(ButtonSound);
        if (!isJieSuo)
        {
            RemindMsgManager.Instance?.DebugLog(LockedRemind, 1f);
            return;
        }
        QZAGuanKaManager.Instance.OnSelectNanDu(nanDu);
    }

    /// <summary>
    /// Drops every code-added listener of the button, not just OnClick.
    /// </summary>
    public void Dispose() => btnSelect?.onClick.RemoveAllListeners();
}
