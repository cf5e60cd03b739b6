/*
 * Checks that UIOfflineData restores a panel to its recorded layout. BindData takes the record and
 * ResetProp writes it back, so binding has to come before the changes.
 */
using System.Numerics;
using QZ.Client.resources;
using QZ.Engine;
using QZ.Engine.UI;

namespace QZ.Client.Tests.resources;

public class OfflineDataTests
{
    [Fact]
    public void UIOfflineDataRestoresEveryRectangleItBound()
    {
        var world = new World();
        var panel = world.Create("panel");
        var data = panel.AddComponent<UIOfflineData>();
        var child = world.Create("label", panel.Transform);
        var rect = child.AddComponent<RectTransform>().Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(-20, 40), new Vector2(0, -10));
        // Binding also gives the panel the RectTransform it lacked, so two rectangles are
        // recorded: the panel's and the label's.
        data.BindData();
        Assert.NotNull(panel.GetComponent<RectTransform>());
        Assert.Equal(2, data.mAllRect.Length);

        // The new values all differ from the bound ones, so a property that ResetProp skipped
        // would fail a check below.
        rect.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(5, 5), new Vector2(7, 7));
        child.Transform.LocalScale = new Vector3(2, 2, 1);
        child.SetActive(false);
        data.ResetProp();

        Assert.Equal((new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1)), (rect.AnchorMin, rect.AnchorMax, rect.Pivot));
        Assert.Equal((new Vector2(-20, 40), new Vector2(0, -10)), (rect.SizeDelta, rect.AnchoredPosition));
        Assert.Equal(Vector3.One, child.Transform.LocalScale);
        Assert.True(child.ActiveSelf);
    }
}
