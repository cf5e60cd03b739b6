using System.Globalization;
using System.Numerics;
using QZ.Engine.Input;
using QZ.Engine.Rendering;
using QZ.Engine.Scene;
using QZ.Engine.UI;

namespace QZ.Client.account;

/// The desktop stand-in for the rewarded-ad service: a full-window overlay of our own with a
/// short animated card, a countdown and a close button; no network. It reports to
/// <see cref="RKAdsManager"/> what an ad service would: it starts (and preloads), an ad is shown,
/// an ad closed. Whether a close earns the reward is the manager's decision by elapsed time.
public sealed class DesktopRewardedAd : Component, IRewardedAdSdk
{
    public const string TitleText = "仙缘宝录";
    public const string BodyText = "观看完整短片即可领取奖励";
    public const string CloseText = "关闭";
    public const string ReadyText = "奖励已可领取";
    public const int OverlaySortOrder = 1000;

    private SceneObject? overlay;
    private RectTransform? card;
    private Text? countdown;
    private Button? close;
    private double shownAt;

    /// True between a preload and the next show.
    public bool Loaded { get; private set; }

    /// True while the overlay is up.
    public bool Showing => overlay is { ActiveSelf: true };

    /// Unscaled seconds since the ad was shown; the game may be paused behind it.
    public double ElapsedSeconds => Showing ? World!.Time.UnscaledNow - shownAt : 0;

    /// The close button, for players and tests.
    public Button? CloseButton => close;

    private static RKAdsManager Ads => RKAdsManager.Instance;

    protected override void Start()
    {
        if (Ads.Settings.Provider != RewardedAdSettings.DesktopProvider)
        {
            return;
        }

        Ads.InitExample(this, this);
        Ads.AddLoadGuangGao();
    }

    public void LoadRewardedAd() => Loaded = true;

    public void ShowRewardedAd()
    {
        overlay ??= BuildOverlay();
        Loaded = false;
        shownAt = World!.Time.UnscaledNow;
        overlay.SetActive(true);
        UpdateCountdown();
    }

    public void ReleaseAds()
    {
        Loaded = false;
        if (overlay != null)
        {
            overlay.Destroy();
        }

        overlay = null;
    }

    protected override void FrameTick()
    {
        if (!Showing)
        {
            return;
        }

        UpdateCountdown();
        Animate();
        var input = World!.Input;
        // A gamepad player closes it with A or B, as Enter or Esc.
        if (input.GetKeyDown(Key.Escape) || input.GetKeyDown(Key.Enter)
            || input.GetGamepadButtonDown(GamepadButton.A) || input.GetGamepadButtonDown(GamepadButton.B))
        {
            Close();
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Ads.example, this))
        {
            Ads.example = null;
        }
    }

    private void Close()
    {
        if (!Showing)
        {
            return;
        }

        overlay!.SetActive(false);
        Ads.ShowMsg(RKAdsManager.CloseMessage);
        Ads.OnGuangGaoClose();
    }

    private void UpdateCountdown()
    {
        double left = Math.Ceiling(Ads.Settings.AdSeconds - ElapsedSeconds);
        countdown!.Value = left > 0
            ? ((int)left).ToString(CultureInfo.InvariantCulture) + " 秒"
            : ReadyText;
    }

    // A slow breathing of the card, so the overlay reads as a playing clip rather than a dialog.
    private void Animate()
    {
        float s = 1f + 0.02f * MathF.Sin((float)ElapsedSeconds * 3f);
        card!.Transform.LocalScale = new Vector3(s, s, 1);
    }

    private SceneObject BuildOverlay()
    {
        var root = World!.Create("RewardedAdOverlay", Owner.Transform);
        root.SetActive(false);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = OverlaySortOrder;
        root.AddComponent<RectTransform>().Stretch();
        // The dim layer takes every click, so nothing behind the ad reacts.
        Box(root, "Dim", Vector2.Zero, Vector2.One, Vector2.Zero, Color.FromBytes(6, 8, 16, 230));

        var cardObj = Box(root, "Card", new Vector2(0.5f), new Vector2(0.5f), new Vector2(760, 440), Color.FromBytes(28, 58, 64));
        card = cardObj.GetComponent<RectTransform>();
        Box(cardObj, "Glow", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 8), Color.FromBytes(222, 184, 92), new Vector2(0, -4));
        Label(cardObj, "Title", TitleText, 56, new Vector2(0, 120), Color.FromBytes(240, 214, 140));
        Label(cardObj, "Body", BodyText, 30, new Vector2(0, 30), Color.FromBytes(214, 232, 226));
        countdown = Label(cardObj, "Countdown", "", 34, new Vector2(0, -50), Color.FromBytes(160, 230, 190));

        var button = Box(cardObj, "Close", new Vector2(0.5f), new Vector2(0.5f), new Vector2(220, 72), Color.FromBytes(150, 62, 52), new Vector2(0, -150));
        close = button.AddComponent<Button>();
        close.onClick.AddListener(Close);
        Label(button, "Label", CloseText, 32, Vector2.Zero, Color.White);
        return root;
    }

    private SceneObject Box(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 size, Color color, Vector2 position = default)
    {
        var obj = World!.Create(name, parent.Transform);
        obj.AddComponent<RectTransform>().Set(anchorMin, anchorMax, new Vector2(0.5f), size, position);
        obj.AddComponent<Image>().Color = color;
        return obj;
    }

    private Text Label(SceneObject parent, string name, string value, float size, Vector2 position, Color color)
    {
        var obj = World!.Create(name, parent.Transform);
        obj.AddComponent<RectTransform>().Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(720, size * 1.5f), position);
        var text = obj.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Alignment = TextAlignment.MiddleCenter;
        text.Color = color;
        return text;
    }
}
