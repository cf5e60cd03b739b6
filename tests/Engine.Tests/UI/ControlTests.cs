/*
 * Checks the UI controls by driving them with simulated mouse and keyboard input. Each test builds
 * a small canvas through UITestScene, giving controls a position relative to their parent and a
 * size, then acts at points chosen from those rectangles. Listeners append to a captured list or
 * counter, so the assertions can cover how often and in what order events fire as well as the
 * final state. Drawing is checked through the colours that images report and the commands
 * UITree.Draw collects.
 */
using System.Numerics;
using QZ.Engine.Input;
using QZ.Engine.Scene;
using QZ.Engine.UI;

namespace QZ.Engine.Tests.UI;

public class ControlTests
{
    /// <summary>
    /// The buttons overlap from x 150 to 300 and y 120 to 200. With no sort order set, the later
    /// sibling lies on top and takes the click there, until the siblings are reordered.
    /// </summary>
    [Fact]
    public void ClickGoesToTheControlDrawnLast()
    {
        var scene = new UITestScene();
        var clicks = new List<string>();
        Button under = scene.Control<Button>("under", 100, 100, 200, 100);
        Button over = scene.Control<Button>("over", 150, 120, 200, 100);
        under.onClick.AddListener(() => clicks.Add("under"));
        over.onClick.AddListener(() => clicks.Add("over"));

        scene.Click(new Vector2(200, 150));   // where both overlap
        scene.Click(new Vector2(120, 110));   // only under
        under.Transform.SetAsLastSibling();
        scene.Click(new Vector2(200, 150));
        Assert.Equal(["over", "under", "under"], clicks);
    }

    [Fact]
    public void PanelAboveButtonsSwallowsTheClickAndMasksClipThePointer()
    {
        var scene = new UITestScene();
        int clicks = 0;
        Button button = scene.Control<Button>("button", 100, 100, 200, 100);
        button.onClick.AddListener(() => clicks++);
        // The panel has an image and no click listener, yet it keeps the pointer from the button
        // beneath it.
        SceneObject panel = scene.Box("panel", 0, 0, 500, 500);
        scene.Click(new Vector2(150, 150));
        Assert.Equal(0, clicks);

        panel.SetActive(false);
        scene.Click(new Vector2(150, 150));
        Assert.Equal(1, clicks);

        // A button inside a masked viewport is clickable only within the viewport.
        SceneObject viewport = scene.Box("viewport", 1000, 0, 100, 100, image: false);
        viewport.AddComponent<RectMask>();
        // Placed relative to the viewport, this button spans x 1050 to 1250, while the mask ends
        // at 1100. The click at 1080 adds 10; the one at 1200 is on the button but outside the
        // mask, so the total is 1 + 10.
        Button inner = scene.Control<Button>("inner", 50, 0, 200, 100, viewport);
        inner.onClick.AddListener(() => clicks += 10);
        scene.Click(new Vector2(1080, 50));
        scene.Click(new Vector2(1200, 50));
        Assert.Equal(11, clicks);
    }

    [Fact]
    public void ReleaseOutsideThePressedControlIsNoClickAndDisabledButtonsIgnoreClicks()
    {
        var scene = new UITestScene();
        int clicks = 0;
        Button button = scene.Control<Button>("b", 0, 0, 100, 100);
        button.onClick.AddListener(() => clicks++);
        // The press lands on the button while it still works and the release lands elsewhere; only
        // after that is the button disabled and a complete click tried on it.
        scene.Press(new Vector2(50, 50));
        scene.Release(new Vector2(500, 500));
        button.Interactable = false;
        scene.Click(new Vector2(50, 50));
        Assert.Equal(0, clicks);
        Assert.Null(scene.Events.currentSelectedGameObject);
    }

    /// <summary>
    /// Clicks the second toggle twice. The first click moves the on state from toggle 0 to toggle
    /// 1; the second turns toggle 1 off if AllowSwitchOff is true and changes nothing if it is
    /// false.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { true, false, false }, new[] { false, true, false }, new[] { false, true, false })]
    [InlineData(true, new[] { true, false, false }, new[] { false, true, false }, new[] { false, false, false })]
    public void ToggleGroupKeepsOneOn(bool allowSwitchOff, bool[] start, bool[] afterSecond, bool[] afterSecondAgain)
    {
        var scene = new UITestScene();
        ToggleGroup group = scene.World.Create("group", scene.CanvasObject.Transform).AddComponent<ToggleGroup>();
        group.AllowSwitchOff = allowSwitchOff;
        var toggles = Enumerable.Range(0, 3).Select(i => scene.Control<Toggle>("t" + i, i * 200, 0, 100, 100)).ToArray();
        var changes = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            // A for loop has a single i shared by its lambdas; without this copy each listener
            // would report 3.
            int index = i;
            toggles[i].Group = group;
            toggles[i].onValueChanged.AddListener(v => changes.Add(index + ":" + v));
        }
        toggles[0].isOn = true;
        Assert.Equal(start, toggles.Select(t => t.isOn));
        scene.Click(new Vector2(250, 50));
        Assert.Equal(afterSecond, toggles.Select(t => t.isOn));
        scene.Click(new Vector2(250, 50));
        Assert.Equal(afterSecondAgain, toggles.Select(t => t.isOn));
        Assert.Equal("0:True", changes[0]);
        // Toggle 0 was turned off by the group and not by a click, and its listener must still
        // hear of it.
        Assert.Contains("0:False", changes);
    }

    [Fact]
    public void ToggleShowsItsCheckMarkOnlyWhileOn()
    {
        var scene = new UITestScene();
        Toggle toggle = scene.Control<Toggle>("t", 0, 0, 100, 100);
        // The mark lies over the toggle at the point clicked later, so a click on a child's image
        // must still reach the control above it in the tree.
        Image mark = scene.Box("mark", 10, 10, 80, 80, toggle.Owner).GetComponent<Image>()!;
        toggle.Graphic = mark;
        toggle.SetIsOnWithoutNotify(false);
        toggle.isOn = true;
        Assert.True(mark.Enabled);
        scene.Click(new Vector2(50, 50));
        Assert.False(toggle.isOn);
        Assert.False(mark.Enabled);
    }

    /// <summary>
    /// The slider runs from x 100 to 500, so the press at 200 gives (200 - 100) / 400 = 0.25 and
    /// the drag to 400 gives 0.75. At 900 the ratio would be 2 and is held to 1.
    /// </summary>
    [Fact]
    public void SliderTakesItsValueFromPressAndDrag()
    {
        var scene = new UITestScene();
        Slider slider = scene.Control<Slider>("slider", 100, 100, 400, 40);
        RectTransform fill = scene.Box("fill", 0, 0, 0, 0, slider.Owner).GetComponent<RectTransform>()!;
        slider.FillRect = fill;
        var values = new List<float>();
        slider.onValueChanged.AddListener(values.Add);

        scene.Press(new Vector2(200, 120));
        Assert.Equal(0.25f, slider.value, 3);
        scene.DragTo(new Vector2(400, 130));
        Assert.Equal(0.75f, slider.value, 3);
        scene.DragTo(new Vector2(900, 130));    // past the end: clamped
        scene.Release(new Vector2(900, 130));
        Assert.Equal(1f, slider.value);
        Assert.Equal(new Vector2(1, 1), fill.AnchorMax);
        // One event for each new value: the release at the point of the last drag adds none.
        Assert.Equal([0.25f, 0.75f, 1f], values.Select(v => MathF.Round(v, 3)));

        slider.maxValue = 10;
        slider.WholeNumbers = true;
        slider.value = 3.4f;
        Assert.Equal(3f, slider.value);
        Assert.Equal(0.3f, slider.normalizedValue, 3);
    }

    [Fact]
    public void InputFieldTakesChineseTypingKeysAndPaste()
    {
        var scene = new UITestScene();
        InputField input = scene.Control<InputField>("account", 100, 100, 600, 60);
        Text text = scene.Box("text", 0, 0, 600, 60, input.Owner, image: false).AddComponent<Text>();
        input.TextComponent = text;
        var changes = new List<string>();
        input.onValueChanged.AddListener(changes.Add);

        scene.Type("ignored");                  // nothing selected yet
        scene.Click(new Vector2(300, 130));
        Assert.True(input.isFocused);
        scene.Type("修仙");
        scene.Type("者");
        // Moves the caret between the second and third characters, so Backspace removes the
        // second.
        scene.Key(Key.Left);
        scene.Key(Key.Backspace);
        Assert.Equal("修者", input.text);
        // Ends in a line break, which the paste must drop, and holds tags, which it must keep.
        scene.World.App.Clipboard.Text = "<color=#FF0000>红</color>\n";
        // The caret still stands after the first character; without End the paste would go in
        // there.
        scene.Key(Key.End);
        scene.Key(Key.V, Key.LeftControl);
        Assert.Equal("修者<color=#FF0000>红</color>", input.text);
        Assert.Equal(input.text, text.Value);
        Assert.False(text.RichText);            // typed tags stay characters
        Assert.Equal(["修仙", "修仙者", "修者", "修者<color=#FF0000>红</color>"], changes);

        // Enter gives up the focus without changing the text, so the x goes nowhere and the count
        // stays at 4.
        scene.Key(Key.Enter);
        Assert.False(input.isFocused);
        scene.Type("x");
        Assert.Equal(4, changes.Count);
    }

    [Fact]
    public void PasswordInputIsMaskedAndNeverCopied()
    {
        var scene = new UITestScene();
        InputField input = scene.Control<InputField>("password", 0, 0, 400, 60);
        Text text = scene.Box("text", 0, 0, 400, 60, input.Owner, image: false).AddComponent<Text>();
        input.TextComponent = text;
        input.ContentType = InputContentType.Password;
        // Nine characters are typed and the last three dropped, which leaves six to mask.
        input.characterLimit = 6;
        // A known text, so that a copy after the select-all would be seen to replace it.
        scene.World.App.Clipboard.Text = "kept";
        scene.Click(new Vector2(10, 10));
        scene.Type("secret123");
        scene.Key(Key.A, Key.LeftControl);
        scene.Key(Key.C, Key.LeftControl);
        Assert.Equal("secret", input.text);
        Assert.Equal("******", text.Value);
        Assert.Equal("kept", scene.World.App.Clipboard.Text);
    }

    /// <summary>
    /// The loading object is the earlier sibling and would by itself lie beneath the panel.
    /// Overriding the sort order lifts it, with the cover inside it, to the top for both clicks and
    /// drawing.
    /// </summary>
    [Fact]
    public void NestedCanvasWithOverrideSortingStaysOnTopOfLaterSiblings()
    {
        var scene = new UITestScene();
        var clicks = new List<string>();
        SceneObject loading = scene.Box("loading", 0, 0, 1920, 1080, image: false);
        loading.AddComponent<Canvas>().OverrideSorting = true;
        loading.GetComponent<Canvas>()!.SortOrder = 4;
        Button cover = scene.Control<Button>("cover", 0, 0, 1920, 1080, loading);
        Button panel = scene.Control<Button>("panel", 0, 0, 1920, 1080);   // added later, sibling after
        cover.Owner.GetComponent<Image>()!.Color = QZ.Engine.Rendering.Color.Red;
        cover.onClick.AddListener(() => clicks.Add("loading"));
        panel.onClick.AddListener(() => clicks.Add("panel"));
        scene.Click(new Vector2(500, 500));
        loading.SetActive(false);
        scene.Click(new Vector2(500, 500));
        Assert.Equal(["loading", "panel"], clicks);

        loading.SetActive(true);
        var list = new List<UIDrawCommand>();
        UITree.Draw(scene.World, list);
        Assert.Equal([panel.Owner.GetComponent<Image>()!.DrawColor, cover.Owner.GetComponent<Image>()!.DrawColor], list.Select(c => c.Color));
        Assert.Equal(0, list[^1].Color.G);      // the red cover is drawn last
    }

    /// <summary>
    /// Instantiate carries the text over but not a listener added in code. After that the two are
    /// independent: typing into the copy leaves the template's text and listener count alone.
    /// </summary>
    [Fact]
    public void CopiesOfATemplateHaveTheirOwnListenersAndText()
    {
        var scene = new UITestScene();
        SceneObject template = scene.Box("template", 0, 0, 100, 100);
        Button button = template.AddComponent<Button>();
        InputField templateInput = scene.Control<InputField>("input", 0, 0, 50, 50, template);
        templateInput.text = "账号";
        button.onClick.AddListener(() => { });

        SceneObject copy = scene.World.Instantiate(template, scene.CanvasObject.Transform);
        Button copiedButton = copy.GetComponent<Button>()!;
        InputField copiedInput = copy.GetComponentInChildren<InputField>()!;
        Assert.Equal(0, copiedButton.onClick.Count);
        Assert.Equal("账号", copiedInput.text);
        copiedInput.Type("1");
        Assert.Equal("账号1", copiedInput.text);
        Assert.Equal("账号", templateInput.text);
        Assert.Equal(1, button.onClick.Count);
    }

    /// <summary>
    /// At 0.3 s only the first press has deleted anything. At 1.0 s the 9 to 12 deletions are that
    /// press plus 8 to 11 repeats.
    /// </summary>
    [Theory]
    [InlineData(0.3, 1, 1)]      // shorter than the repeat delay: one press
    [InlineData(1.0, 9, 12)]     // then about twenty a second
    public void HeldBackspaceRepeatsAfterADelay(double seconds, int least, int most)
    {
        var scene = new UITestScene();
        InputField input = scene.Control<InputField>("input", 0, 0, 400, 60);
        input.text = new string('x', 40);
        scene.Click(new Vector2(10, 10));
        // Puts the caret after the last x, so that Backspace has characters before it to delete.
        scene.World.Input.SetKey(Key.End, true);
        scene.Frame();
        scene.World.Input.SetKey(Key.End, false);
        scene.World.Input.SetKey(Key.Backspace, true);
        scene.World.RunFor(seconds);
        scene.World.Input.SetKey(Key.Backspace, false);
        scene.Frame();
        Assert.InRange(40 - input.text.Length, least, most);
    }

    [Fact]
    public void ButtonsShowHoverPressAndDisabledOnTheirGraphic()
    {
        var scene = new UITestScene();
        Button button = scene.Control<Button>("b", 0, 0, 100, 100);
        Image image = button.Owner.GetComponent<Image>()!;
        var seen = new List<QZ.Engine.Rendering.Color>();
        scene.DragTo(new Vector2(50, 50));
        seen.Add(image.StateTint);
        scene.Press(new Vector2(50, 50));
        seen.Add(image.StateTint);
        scene.Release(new Vector2(50, 50));
        seen.Add(image.StateTint);
        scene.DragTo(new Vector2(500, 500));
        seen.Add(image.StateTint);
        button.Interactable = false;
        seen.Add(image.StateTint);
        // After the release the pointer is still over the button, so it returns to highlighted and
        // not to normal. The disabled colour shows at once, with no frame run in between.
        Assert.Equal([button.HighlightedColor, button.PressedColor, button.HighlightedColor, button.NormalColor, button.DisabledColor], seen);
        // The state tint multiplies the image's own Color and does not overwrite it.
        Assert.Equal(image.Color * button.DisabledColor, image.DrawColor);
    }

    [Fact]
    public void ScrolledGridListDragsWithoutClickingAndStopsAtItsEnds()
    {
        var scene = new UITestScene();
        SceneObject viewport = scene.Box("viewport", 100, 100, 300, 300);
        viewport.AddComponent<RectMask>();
        ScrollRect scroll = viewport.AddComponent<ScrollRect>();
        SceneObject content = scene.Box("content", 0, 0, 300, 0, viewport, image: false);
        RectTransform contentRect = content.GetComponent<RectTransform>()!;
        // Ties the content to the viewport's top edge, so it grows downwards as the grid sets its
        // height, and a positive Y moves later items into view.
        contentRect.Set(new(0, 1), new(1, 1), new(0, 1), Vector2.Zero, Vector2.Zero);
        GridLayout grid = content.AddComponent<GridLayout>();
        grid.CellSize = new Vector2(300, 100);
        grid.Columns = 1;
        grid.FitHeight = true;
        scroll.Content = contentRect;
        var clicks = new List<int>();
        for (int i = 0; i < 10; i++)
        {
            int n = i;
            scene.Control<Button>("item" + i, 0, 0, 10, 10, content).onClick.AddListener(() => clicks.Add(n));
        }
        // Lets the grid lay out its cells before the rects are read: ten rows of 100 give the
        // height of 1000, and the 10 by 10 buttons become 300 by 100.
        scene.Frame();
        Assert.Equal(1000, contentRect.Rect.Height);
        Assert.Equal(new UIRect(100, 300, 300, 100), scene.CanvasObject.Transform.Find("viewport/content/item0")!.Owner.GetComponent<RectTransform>()!.Rect);

        scene.Click(new Vector2(250, 350));                  // item 0
        // The drag goes up by 200, two cells, and must not count as a click on item 0. Item 2,
        // which lay at y 100 to 200, is then at 300 to 400, under the same point.
        scene.Press(new Vector2(250, 350));
        scene.DragTo(new Vector2(250, 450));
        scene.DragTo(new Vector2(250, 550));
        scene.Release(new Vector2(250, 550));
        Assert.Equal(200, contentRect.AnchoredPosition.Y, 3);
        scene.Click(new Vector2(250, 350));                  // now item 2 sits there
        Assert.Equal([0, 2], clicks);

        scene.Press(new Vector2(250, 150));
        // Asks for 1850 more but stops at 700, the content's 1000 less the viewport's 300.
        scene.DragTo(new Vector2(250, 2000));
        scene.Release(new Vector2(250, 2000));
        Assert.Equal(700, contentRect.AnchoredPosition.Y, 3);
        // The pointer is put over the viewport before the wheel turns; the turn goes far past the
        // start, where the list stops at 0.
        scene.World.Input.MousePosition = new Vector2(250, 250);
        scene.World.Input.MouseWheel = 100;
        scene.Frame();
        Assert.Equal(0, contentRect.AnchoredPosition.Y, 3);
    }

    /// <summary>
    /// Letters are 10 wide and CJK characters 20 here, in a box of 100. The Text component holds
    /// just the slice that fits, while input.text keeps the whole.
    /// </summary>
    [Fact]
    public void LongTextScrollsToKeepTheCaretInView()
    {
        var scene = new UITestScene();
        InputField input = scene.Control<InputField>("input", 0, 0, 100, 40);
        Text text = scene.Box("text", 0, 0, 100, 40, input.Owner, image: false).AddComponent<Text>();
        text.FontSize = 20;                               // ten Latin letters or five CJK fill the box
        input.TextComponent = text;
        scene.Click(new Vector2(10, 10));
        scene.Type("abcdefghijklmno");
        Assert.Equal("fghijklmno", text.Value);
        scene.Key(Key.Home);
        Assert.Equal("abcdefghij", text.Value);
        // Eleven steps put the caret after k, one past the ten letters shown, so the view moves on
        // by one.
        for (int i = 0; i < 11; i++)
        {
            scene.Key(Key.Right);
        }

        Assert.Equal("bcdefghijk", text.Value);
        scene.Key(Key.End);
        scene.Type("修仙");
        // The two CJK characters take 40, which leaves 60 for six letters, j to o.
        Assert.Equal("jklmno修仙", text.Value);
        Assert.Equal("abcdefghijklmno修仙", input.text);
    }
}
