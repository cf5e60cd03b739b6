/*
 * Checks how colour markup turns into runs of text, each with its own colour. A table of inputs
 * goes straight through the parser with white as the base colour, and a text component is then
 * checked to give new runs when its text is replaced.
 */
using QZ.Engine.Rendering;

namespace QZ.Engine.Tests.Rendering;

public class RichTextTests
{
    /// <summary>
    /// Each row holds the input, the run texts and the colours, the last two matched by index.
    /// Nested tags act as a stack: after c closes, d goes back to #00FF00 and e to the white base.
    /// A colour that cannot be read leaves its opening tag as text, while its closing tag is still
    /// dropped.
    /// </summary>
    public static TheoryData<string, string[], string[]> Cases => new()
    {
        { "plain", ["plain"], ["#FFFFFF"] },
        { "<color=#FF0000>红</color>色", ["红", "色"], ["#FF0000", "#FFFFFF"] },
        { "a<color=#00FF00>b<color=#0000FF>c</color>d</color>e", ["a", "b", "c", "d", "e"], ["#FFFFFF", "#00FF00", "#0000FF", "#00FF00", "#FFFFFF"] },
        { "<color=#11223380>half</color>", ["half"], ["#11223380"] },
        { "<color=red>x</color>", ["x"], ["#FF0000"] },
        { "<color=#FF0000>unclosed", ["unclosed"], ["#FF0000"] },
        { "1 < 2 <b>bold</b>", ["1 < 2 <b>bold</b>"], ["#FFFFFF"] },
        { "<color=#GG0000>bad</color>", ["<color=#GG0000>bad"], ["#FFFFFF"] },
        { "", [], [] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void MarkupSplitsIntoColouredRuns(string text, string[] runs, string[] colors)
    {
        var parsed = RichText.Parse(text, Color.White);

        Assert.Equal(runs, parsed.Select(r => r.Text));
        Assert.Equal(colors, parsed.Select(r => r.Color.ToHex()));
    }

    [Fact]
    public void ATextElementReparsesWhenItsTextChanges()
    {
        var world = new World();
        var text = world.Create("t").AddComponent<TextElement>();
        text.Text = "<color=#FF0000>9</color>9";
        // Held across the change of text, so the count of 2 below shows that a new parse leaves
        // the earlier result alone.
        var first = text.Runs;
        text.Text = "x";

        Assert.Equal(2, first.Count);
        Assert.Equal("x", Assert.Single(text.Runs).Text);
        Assert.Equal("x", text.PlainText);
    }
}
