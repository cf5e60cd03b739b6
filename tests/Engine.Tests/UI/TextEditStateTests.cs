/*
 * Checks the editing model behind a text field: caret moves, selection, deletion, paste, the
 * length limit and password display. It needs no scene; each test makes a TextEditState, calls
 * editing methods in sequence and compares text and caret. The boolean given to the move methods
 * says whether the selection is extended, and order matters because each call starts from the
 * caret the last one left.
 */
using QZ.Engine.UI;

namespace QZ.Engine.Tests.UI;

public class TextEditStateTests
{
    [Fact]
    public void TypesChineseAndMovesTheCaretByCharacters()
    {
        var s = new TextEditState();
        s.Insert("你好");
        s.Insert("世界");
        Assert.Equal("你好世界", s.Text);
        Assert.Equal(4, s.Caret);

        s.MoveLeft(false);
        s.MoveLeft(false);
        s.Insert("，");
        Assert.Equal("你好，世界", s.Text);
        Assert.Equal(3, s.Caret);

        // The caret is just after the comma, so the two calls remove the comma and then the
        // character before it.
        s.Backspace();
        s.Backspace();
        Assert.Equal("你世界", s.Text);
        s.MoveEnd(false);
        // Delete at the end has nothing after the caret and leaves the text alone.
        s.Delete();
        Assert.Equal("你世界", s.Text);
        s.MoveHome(false);
        s.Delete();
        Assert.Equal("世界", s.Text);
        Assert.Equal(0, s.Caret);
    }

    [Theory]
    [InlineData("a😀b", 2, "ab")]        // surrogate pair goes in one backspace
    [InlineData("e\u0301x", 1, "x")]     // letter with its combining accent goes together
    public void BackspaceRemovesWholeTextElements(string text, int rightMoves, string expected)
    {
        var s = new TextEditState();
        s.Insert(text);
        s.MoveHome(false);
        for (int i = 0; i < rightMoves; i++)
        {
            s.MoveRight(false);
        }

        s.Backspace();
        Assert.Equal(expected, s.Text);
    }

    [Fact]
    public void SelectionIsReplacedByTypingAndPasting()
    {
        var s = new TextEditState();
        s.Insert("account");
        s.MoveLeft(false);
        s.MoveLeft(true);
        // The caret went from 7 to 6 without selecting and then to 4 while selecting, which covers
        // "un".
        s.MoveLeft(true);
        Assert.Equal("un", s.SelectedText);
        s.Insert("X");
        Assert.Equal("accoXt", s.Text);

        s.SelectAll();
        // Line breaks and the tab are dropped from the paste, not turned into spaces.
        Assert.True(s.Paste("line1\r\nline2\t!"));
        Assert.Equal("line1line2!", s.Text);
        s.MoveLeft(true);
        s.MoveLeft(false);
        // Moving left without extending collapses the selection to its left end: the caret stays
        // at 10 and does not go on to 9.
        Assert.Equal(10, s.Caret);
        Assert.False(s.HasSelection);
    }

    [Fact]
    public void CharacterLimitCutsTypingAndPastes()
    {
        var s = new TextEditState { CharacterLimit = 5 };
        s.Insert("修仙");
        // Two of five places are taken, so the paste is cut to three characters.
        s.Paste("一二三四五");
        Assert.Equal("修仙一二三", s.Text);
        Assert.False(s.Insert("x"));
        s.MoveLeft(true);
        // The selected character frees one place, so "y" fits and "z" is lost; the call still
        // returns true because something went in.
        Assert.True(s.Insert("yz"));
        Assert.Equal("修仙一二y", s.Text);
        s.Text = "123456789";
        Assert.Equal("12345", s.Text);
    }

    [Fact]
    public void PasswordShowsOneMaskPerCharacter()
    {
        var s = new TextEditState();
        s.Insert("密码ab😀");
        Assert.Equal("*****", s.Display(password: true));
        Assert.Equal("密码ab😀", s.Display(password: false));
        s.MoveLeft(false);
        // Stepping left passes the whole emoji, leaving four mask characters before the caret.
        Assert.Equal(4, s.DisplayIndex(s.Caret, password: true));
    }
}
