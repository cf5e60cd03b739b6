using System.Numerics;
using QZ.Client.account;
using QZ.Client.net;
using QZ.Client.stage;
using QZ.Client.ui.remind;
using QZ.Engine;
using QZ.Engine.Audio;
using QZ.Engine.Input;
using QZ.Engine.Rendering;
using QZ.Engine.Scene;
using QZ.Engine.UI;

namespace QZ.Client.startup;

/// Builds the first scene: the start-up object with every reference of its component set, its
/// roots, the two cameras, the audio sources, the joystick and ads objects and the reminder lines.
/// The start-up component wakes last, once everything it hands to the managers exists.
public static class GameStartScene
{
    public const string StartObjectName = "GameStart";

    public static readonly Color Background = Color.FromBytes(18, 22, 38);

    /// Builds the scene; without <paramref name="startFramework"/> the start-up component only
    /// holds the references, for developer scenes that start the managers themselves.
    public static GameStartManager Build(World world, bool startFramework = true)
    {
        // The reminder lines wake first so start-up failures can already be shown.
        RemindLines.Create(world).Owner.SurvivesSceneChange = true;
        var start = world.Create(StartObjectName);
        // Built inactive so the component's awake step sees its references already set.
        start.SetActive(false);
        var manager = start.AddComponent<GameStartManager>();
        manager.startFramework = startFramework;
        var t = start.Transform;

        manager.objMainCamera = world.Create("MainCamera", t);
        manager.objMainCamera.Transform.LocalPosition = new Vector3(0, 0, -10);
        manager.mainCamera = manager.objMainCamera.AddComponent<Camera>();
        manager.mainCamera.BackgroundColor = Background;
        manager.objMainCamera.AddComponent<QZMainCameraManager>();
        manager.objUICamera = world.Create("UICamera", t);
        manager.uiCamera = manager.objUICamera.AddComponent<Camera>();
        manager.uiCamera.Role = CameraRole.Ui;
        // One UI unit is one pixel of the 1080p reference, as the reminder lines are laid out;
        // the world camera's size would draw them at a hundred times that.
        manager.uiCamera.OrthographicSize = CanvasScale.Reference.Y / 2;

        var uiRoot = world.Create("UIRoot", t);
        uiRoot.AddComponent<Canvas>();
        manager.uiRoot = uiRoot.AddComponent<RectTransform>().Stretch();
        manager.uiTextRootTF = Rect(world, "UITextRoot", uiRoot.Transform).Transform;
        manager.windowRoot = Rect(world, "WindowRoot", uiRoot.Transform);
        manager.ui3TF = Rect(world, "UI3", uiRoot.Transform).Transform;
        manager.objMyJoystick = Rect(world, "MyJoystick", uiRoot.Transform).Owner;
        manager.joystick = manager.objMyJoystick.AddComponent<Joystick>();
        manager.objMyJoystick.AddComponent<QZMyJoystickMono>();
        manager.objMyJoystick.SetActive(false);
        manager.mEventSystem = world.Create("EventSystem", t).AddComponent<EventSystem>();

        manager.objRoot = world.Create("ObjRoot", t).Transform;
        manager.mapTF = world.Create("MapTF", t).Transform;
        manager.mapPlayerTF = world.Create("MapPlayerTF", t).Transform;
        manager.mapEnemyTF = world.Create("MapEnemyTF", t).Transform;
        world.Create("NetManager", t).AddComponent<NetManagerMono>();

        manager.auidoRootTF = world.Create("AudioRoot", t).Transform;
        manager.audioEffectTF = world.Create("AudioEffect", manager.auidoRootTF).Transform;
        manager.asBg = world.Create("AudioBg", manager.auidoRootTF).AddComponent<AudioSource>();
        manager.asBg.Loop = true;
        manager.asBtn = world.Create("AudioBtn", manager.auidoRootTF).AddComponent<AudioSource>();

        manager.objAds = world.Create("Ads", t);
        manager.objAds.SetActive(false);
        if (RKAdsManager.Instance.Settings.Provider == RewardedAdSettings.DesktopProvider)
        {
            manager.objAds.AddComponent<DesktopRewardedAd>();
        }

        start.SetActive(true);
        return manager;
    }

    private static RectTransform Rect(World world, string name, Transform parent) =>
        world.Create(name, parent).AddComponent<RectTransform>().Stretch();
}
