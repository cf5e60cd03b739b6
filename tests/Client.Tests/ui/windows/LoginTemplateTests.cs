/*
 * Runs a login window end to end, from JSON layout to listener calls. The layout is built once
 * into an inactive template, and the fake asset source clones it beneath each window object the
 * manager loads. The test then registers listeners on the window and drives the controls only
 * through simulated mouse and text input, stepping the world so that each input is processed.
 * Closing the window at the end checks that its listeners are removed.
 */
using System.Numerics;
using System.Text;
using QZ.Client.ui;
using QZ.Client.ui.panels;
using QZ.Engine.Input;
using QZ.Engine.Scene;
using QZ.Engine.Templates;
using QZ.Engine.UI;

namespace QZ.Client.Tests.ui.windows;

/// A login window built from a JSON layout, the form content uses: the panel component's
/// references reach the controls, and typing and clicking through the event system reach
/// the listeners a window registers.
[Collection(SharedStateCollection.Name)]
public class LoginTemplateTests
{
    /// <summary>
    /// Controls carry an "id", and other components refer to them with { "component": id }. The
    /// panel at the root names controls declared further down, so references must resolve across
    /// the whole tree. Anchors from 0 to 1 stretch a rectangle over its parent and SizeDelta then
    /// adjusts it: -20 makes the account text 20 units narrower than its box. The password field
    /// has no text component, so the test reads its DisplayText instead.
    /// </summary>
    private const string Layout = """
    {
      "root": {
        "name": "UIQZLoginPanel",
        "components": [
          { "type": "RectTransform", "fields": { "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [0, 0] } },
          { "type": "Image", "fields": { "Color": "#1B2433" } },
          { "type": "UIQZLoginPanel", "fields": {
              "inputAccount": { "component": "account" }, "inputPassword": { "component": "password" },
              "btnLogin": { "component": "login" }, "togXianShi": { "component": "show" } } }
        ],
        "children": [
          { "name": "Account", "components": [
              { "type": "RectTransform", "fields": { "SizeDelta": [600, 80], "AnchoredPosition": [0, 120] } },
              { "type": "Image" },
              { "type": "InputField", "id": "account", "fields": { "TextComponent": { "component": "accountText" }, "characterLimit": 16 } } ],
            "children": [ { "name": "Text", "components": [
              { "type": "RectTransform", "fields": { "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [-20, 0] } },
              { "type": "Text", "id": "accountText", "fields": { "FontSize": 36, "Alignment": "MiddleLeft" } } ] } ] },
          { "name": "Password", "components": [
              { "type": "RectTransform", "fields": { "SizeDelta": [600, 80], "AnchoredPosition": [0, 0] } },
              { "type": "Image" },
              { "type": "InputField", "id": "password", "fields": { "ContentType": "Password" } } ] },
          { "name": "Show", "components": [
              { "type": "RectTransform", "fields": { "SizeDelta": [60, 60], "AnchoredPosition": [340, 0] } },
              { "type": "Image" },
              { "type": "Toggle", "id": "show" } ] },
          { "name": "Login", "components": [
              { "type": "RectTransform", "fields": { "SizeDelta": [300, 90], "AnchoredPosition": [0, -140] } },
              { "type": "Image", "fields": { "Color": "#D9A441" } },
              { "type": "Button", "id": "login" } ],
            "children": [ { "name": "Label", "components": [
              { "type": "RectTransform", "fields": { "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [0, 0] } },
              { "type": "Text", "fields": { "Value": "登录", "Alignment": "MiddleCenter" } } ] } ] }
        ]
      }
    }
    """;

    [Fact]
    public void TypingIntoTheAccountAndClickingLoginReachesTheWindowsListener()
    {
        var rig = new WindowRig();
        var registry = new ComponentRegistry();
        // The layout mixes engine types such as Image with the client's UIQZLoginPanel, so the
        // registry needs both assemblies.
        registry.RegisterAssembly(typeof(Component).Assembly);
        registry.RegisterAssembly(typeof(UIQZLoginPanel).Assembly);
        SceneObject template = TemplateBuilder.Build(Encoding.UTF8.GetBytes(Layout), "login", registry);
        template.SetActive(false);
        // Called by the fake source while it creates the window's object. The clone becomes a
        // child of that object and is activated explicitly, because the template was made
        // inactive.
        rig.Assets.Build = (path, obj) =>
        {
            SceneObject copy = rig.World.Instantiate(template, obj.Transform);
            copy.SetActive(true);
        };

        Window window = rig.Manager.OpenWindow("UIQZLoginPanel", true, true, null)!;
        // The panel component sits on the cloned child, not on the window's own object, hence the
        // search through children.
        UIQZLoginPanel panel = window.MyGameObj!.GetComponentInChildren<UIQZLoginPanel>()!;
        var sent = new List<string>();
        // The fields are read when the click arrives, so the entry holds whatever has been typed
        // by then.
        window.AddButtonClickListener(panel.btnLogin, () => sent.Add(panel.inputAccount!.text + "/" + panel.inputPassword!.text));
        window.AddToggleChanageListener(panel.togXianShi, on =>
            panel.inputPassword!.ContentType = on ? InputContentType.Standard : InputContentType.Password);
        rig.World.Step(1 / 60.0);

        // Window coordinates at 1920x1080: the account box is centred 120 above the middle.
        Click(rig, new Vector2(960, 660));
        rig.World.Input.AddText("修仙者01");
        rig.World.Step(1 / 60.0);
        // The remaining targets follow from the layout offsets around the centre (960, 540): the
        // password box has no offset, the toggle is at 960 + 340 = 1300, and the button is at 540
        // - 140 = 400.
        Click(rig, new Vector2(960, 540));
        rig.World.Input.AddText("pw");
        rig.World.Step(1 / 60.0);
        Click(rig, new Vector2(1300, 540));
        Click(rig, new Vector2(960, 400));

        // A single entry shows that one press and release fires the listener once.
        Assert.Equal(["修仙者01/pw"], sent);
        Assert.Equal("修仙者01", panel.inputAccount!.TextComponent!.Value);
        // Clicking the toggle switched the field to Standard, so the password is displayed as
        // typed.
        Assert.Equal(InputContentType.Standard, panel.inputPassword!.ContentType);
        Assert.Equal("pw", panel.inputPassword.DisplayText);

        rig.Manager.CloseWindow(window, true);
        Assert.Equal(0, panel.btnLogin!.onClick.Count);
    }

    /// <summary>
    /// Press and release are set in separate frames, because a change made and undone before one
    /// step would leave the world nothing to see. The pointer stays in place for both.
    /// </summary>
    private static void Click(WindowRig rig, Vector2 at)
    {
        rig.World.Input.MousePosition = at;
        rig.World.Input.SetMouseButton(MouseButton.Left, true);
        rig.World.Step(1 / 60.0);
        rig.World.Input.SetMouseButton(MouseButton.Left, false);
        rig.World.Step(1 / 60.0);
    }
}
