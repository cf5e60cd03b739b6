/*
 * Drives the update screen from copy-out to hand-over. Start subscribes to the hot update's
 * events, then runs the unpack stage if Patch.IsEncrypt() is true, otherwise goes straight to
 * NetworkStep. NetworkStep either checks the version or starts a timed retry that comes back to
 * it. A version check that finds nothing new leads directly to HandOver; one that finds an update
 * shows the confirmation, and the download begins on the player's click. From then on, progress,
 * failure and completion arrive through the events, and OnLoadOver ends in HandOver. Close must
 * run before the panel is left, because it undoes the subscriptions.
 */
using System.Collections;
using System.Globalization;
using QZ.Client.account;
using QZ.Client.startup;
using QZ.Client.ui;
using QZ.Engine.Platform;
using QZ.Engine.Scene;
using QZ.Engine.Tasks;
using QZ.Engine.UI;

namespace QZ.Client.hotupdate;

/// The update screen: runs the hot update (copy-out, version check, confirmation, download),
/// waits for the network when there is none, and reports progress and failures. It hands over
/// to the start-up component once the bundles are current.
public class UIHotfixPanel : MonoSingleton<UIHotfixPanel>
{
    public const int MaxConnectTries = 6;
    public const float RetrySeconds = 3f;
    public const float QuitSeconds = 3f;

    public Text? proTx;
    public Slider? proSlider;
    public SceneObject? downShowObj;
    public Text? showDownTx;
    public Button? btnDown;
    public Button? btnQuit;
    public SceneObject? bigVersionPanel;
    public SceneObject? hotMsgObj;
    public Text? hotShowTx;
    public Button? btnReturn2;
    public Button? btnMiMa;
    /// <summary>
    /// Number of retry waits begun so far. NetworkRetry raises it and nothing in this class resets
    /// it, so separate losses of network add up towards MaxConnectTries.
    /// </summary>
    public int countConnect;

    /// The hot update this screen drives; the process-wide one unless a test gives its own.
    public HotPatchManager Patch { get; set; } = HotPatchManager.Instance;

    /// True once the quit task was started; nothing cancels it.
    public bool QuitStarted { get; private set; }

    /// <summary>
    /// Event handlers and buttons are attached before any stage starts, so nothing raised by the
    /// first stage is missed. Each event added here needs its matching removal in Close. The
    /// widgets are optional: a missing button is skipped.
    /// </summary>
    protected override void Start()
    {
        HotLog.Info("进入了资源热更检查阶段...", this);
        Patch.ServerInfoError += OnServerInfoError;
        Patch.DownLoadError += OnDownLoadError;
        Patch.LoadOver += OnLoadOver;
        Patch.DowningOne += OnDowningOne;
        Patch.UnpackHandler += OnUnpack;
        Patch.BigVersionError += OnBigVersionError;
        btnDown?.onClick.AddListener(OnDownClick);
        btnQuit?.onClick.AddListener(OnQuitClick);
        btnReturn2?.onClick.AddListener(OnQuitClick);
        btnMiMa?.onClick.AddListener(OnMiMaClick);
        SetStatus("正在检查更新的资源...");
        if (Patch.IsEncrypt())
        {
            StartTask(Patch.ComputeUnPackFileTask(OnUnPackListed));
        }
        else
        {
            NetworkStep();
        }
    }

    /// <summary>
    /// Receives the result of ComputeUnPackFileTask. With nothing to unpack it moves on at once;
    /// otherwise the network step waits in the completion callback, so the version check never
    /// starts while files are still being unpacked.
    /// </summary>
    private void OnUnPackListed(bool any)
    {
        if (!any)
        {
            NetworkStep();
            return;
        }
        SetStatus("正在解压资源文件...");
        Patch.StarUnpackFile(() =>
        {
            SetStatus("正在检查更新的资源...");
            NetworkStep();
        });
    }

    /// Runs the version check when any network is there, else the retry task.
    public void NetworkStep()
    {
        // Without a World the network counts as unreachable, so the panel goes to the retry task
        // instead of failing.
        var reach = World?.App.InternetReachability ?? NetworkReachability.NotReachable;
        if (reach != NetworkReachability.NotReachable)
        {
            Patch.CheckVersion(OnVersionChecked);
        }
        else
        {
            StartTask(NetworkRetry());
        }
    }

    /// <summary>
    /// Makes one retry: it counts, waits, reports, then calls NetworkStep, which starts a fresh
    /// task if the network is still missing. The count rises before the wait, so the first message
    /// shows 1. With a limit of 6 and 3 seconds per wait, the quit task starts after about 18
    /// seconds without a network.
    /// </summary>
    private IEnumerator NetworkRetry()
    {
        countConnect++;
        yield return Wait.Seconds(RetrySeconds);
        Remind("网络错误,重新尝试连接网络中,重连次数:" + countConnect, 1f);
        if (countConnect >= MaxConnectTries)
        {
            Remind("网络连接失败,三秒后将会退出游戏", 1f);
            QuitStarted = true;
            StartTask(QuitLater());
        }
        NetworkStep();
    }

    /// <summary>
    /// The delay leaves time to read the notice shown just before this task starts.
    /// </summary>
    private IEnumerator QuitLater()
    {
        yield return Wait.Seconds(QuitSeconds);
        World?.App.Quit();
    }

    private void OnVersionChecked(bool hot)
    {
        HotLog.Info("版本校正回掉了,isHot:" + (hot ? "True" : "False"), this);
        if (!hot)
        {
            Remind("资源检查完毕,无需更新资源...", 1f);
            HandOver();
            return;
        }
        // RuntimePlatform on the hot update takes precedence over the World's own platform name.
        // The mobile data notice needs both a phone platform and a carrier connection; in every
        // other case, including no World, the question appears immediately.
        string platform = Patch.RuntimePlatform ?? World?.App.PlatformName ?? "";
        if (platform is "Android" or "IPhonePlayer"
            && World?.App.InternetReachability == NetworkReachability.ReachableViaCarrierDataNetwork)
        {
            StartTask(ConfirmAfterMobileNotice());
            return;
        }
        ShowConfirm();
    }

    // On mobile data the player reads the notice for a second before being asked.
    private IEnumerator ConfirmAfterMobileNotice()
    {
        Remind("当前网络属于移动网络,是否需要继续下载?", 1f);
        yield return Wait.Seconds(1);
        ShowConfirm();
    }

    private void ShowConfirm()
    {
        downShowObj?.SetActive(true);
        // LoadSumSize is passed in kilobytes and divided by 1024 for display: 1536 becomes 1.5 and
        // is shown as "1.50m". The invariant culture keeps the decimal point the same on every
        // device.
        SetText(showDownTx, ConfirmText(Patch.mCurrentVersion, Patch.LoadSumSize));
    }

    /// The confirmation text: the size in megabytes with exactly two decimals.
    public static string ConfirmText(string version, float sumSizeKb) =>
        "当前版本:" + version + "; 需要更新的资源:" + (sumSizeKb / 1024f).ToString("F2", CultureInfo.InvariantCulture) + "m;是否下载?";

    private void OnDownClick()
    {
        // A further click while a download is marked as started is ignored, so a second download
        // task is not launched.
        if (Patch.mStarDownLoad)
        {
            return;
        }

        // The callback given here only writes a log line. The hand-over depends on the LoadOver
        // event, so OnLoadOver must still be subscribed when the download ends.
        StartTask(Patch.StartDownLoadAB(() => HotLog.Info("资源下载完成", this)));
        downShowObj?.SetActive(false);
        hotMsgObj?.SetActive(true);
        SetText(hotShowTx, Patch.CurrentPatches?.Des ?? "");
        SetStatus("下载中...");
    }

    private void OnDowningOne(float progress, float speed)
    {
        if (proSlider != null)
        {
            proSlider.value = progress;
        }

        string shown = speed.ToString(CultureInfo.InvariantCulture);
        SetStatus("下载速度:" + shown + "m/s");
        HotLog.Info("progress:" + progress.ToString(CultureInfo.InvariantCulture) + "_speed:" + shown, this);
    }

    /// <summary>
    /// Unpacking and downloading share the same slider and status text, which works because
    /// unpacking finishes before the version check begins.
    /// </summary>
    private void OnUnpack(float fraction)
    {
        if (proSlider != null)
        {
            proSlider.value = fraction;
        }

        SetStatus("正在解压资源文件...");
    }

    private void OnLoadOver()
    {
        Remind("更新完成...", 1f);
        HandOver();
    }

    private void OnDownLoadError(string names)
    {
        HotLog.Error(names, this);
        Remind("服务器资源下载失败,请联系开发者反馈此问题,下载失败的资源名:" + names, 1f);
    }

    private void OnServerInfoError()
    {
        HotLog.Info("服务器列表下载异常...", this);
        Remind("服务器列表下载异常...", 1f);
    }

    private void OnBigVersionError() => bigVersionPanel?.SetActive(true);

    private void OnQuitClick()
    {
        Close();
        btnDown?.onClick.RemoveAllListeners();
        btnQuit?.onClick.RemoveAllListeners();
        btnReturn2?.onClick.RemoveAllListeners();
        btnMiMa?.onClick.RemoveAllListeners();
        World?.App.Quit();
    }

    private void OnMiMaClick()
    {
        var data = QZUserLoginManager.Instance.ReadUserLoginSetting();
        if (data != null)
        {
            Remind("账户:    " + data.Account + "\n\n密码:    " + data.Password, 8f);
        }
        else
        {
            Remind("账户和密码数据为空...", 2f);
        }
    }

    /// Empties the confirmation, hides both groups and stops listening to the hot update.
    public void Close()
    {
        SetText(showDownTx, "");
        downShowObj?.SetActive(false);
        hotMsgObj?.SetActive(false);
        Patch.ServerInfoError -= OnServerInfoError;
        Patch.DownLoadError -= OnDownLoadError;
        Patch.LoadOver -= OnLoadOver;
        Patch.DowningOne -= OnDowningOne;
        Patch.UnpackHandler -= OnUnpack;
        Patch.BigVersionError -= OnBigVersionError;
    }

    /// <summary>
    /// Reached when no update is needed or when the download is over. Close runs first so that
    /// later hot update events no longer reach this panel. Destroy comes last because the start
    /// callback is taken from the same HotManager instance.
    /// </summary>
    private void HandOver()
    {
        Close();
        HotManager.Instance.GameCheckInstallStart?.Invoke();
        HotManager.Instance.Destroy();
    }

    private void SetStatus(string text) => SetText(proTx, text);

    private static void SetText(Text? text, string value)
    {
        if (text != null)
        {
            text.Value = value;
        }
    }

    private static void Remind(string text, float seconds) => RemindMsgManager.Instance?.DebugLog(text, seconds);
}
