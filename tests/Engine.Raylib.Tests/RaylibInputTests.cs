/*
 * Checks the lookup tables that RaylibInput exposes: each must cover its engine enum with no
 * Raylib value used twice, and a few pairs are pinned by name because coverage alone would not
 * notice two swapped entries.
 */
using QZ.Engine.Input;
using QZ.Engine.Raylib;

namespace QZ.Engine.Raylib.Tests;

public sealed class RaylibInputTests
{
    [Fact]
    public void EveryEngineKeyIsFedByExactlyOneRaylibKey()
    {
        var mapped = RaylibInput.MappedKeys;
        // Key.None stands for no key, so the table must not feed it.
        var engineKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToHashSet();

        // Sorted lists are compared rather than sets, so a key listed twice fails just as a
        // missing one does.
        Assert.Equal(engineKeys.OrderBy(k => k), mapped.Select(m => m.Key).OrderBy(k => k));
        Assert.Equal(mapped.Count, mapped.Select(m => m.Raylib).Distinct().Count());
    }

    [Fact]
    public void EveryGamepadButtonIsFedByExactlyOneRaylibButton()
    {
        var mapped = RaylibInput.MappedPadButtons;

        Assert.Equal(Enum.GetValues<GamepadButton>(), mapped.Select(m => m.Button).OrderBy(b => b));
        Assert.Equal(mapped.Count, mapped.Select(m => m.Raylib).Distinct().Count());
        // A confirms and B backs on the usual layout: bottom and right face buttons.
        Assert.Contains((GamepadButton.A, Raylib_cs.GamepadButton.RightFaceDown), mapped);
        Assert.Contains((GamepadButton.B, Raylib_cs.GamepadButton.RightFaceRight), mapped);
    }

    /// <summary>
    /// First and last members of each run, so a range shifted by one fails at an end.
    /// </summary>
    [Theory]
    [InlineData(Key.A, Raylib_cs.KeyboardKey.A)]
    [InlineData(Key.Z, Raylib_cs.KeyboardKey.Z)]
    [InlineData(Key.Alpha0, Raylib_cs.KeyboardKey.Zero)]
    [InlineData(Key.Alpha9, Raylib_cs.KeyboardKey.Nine)]
    [InlineData(Key.F1, Raylib_cs.KeyboardKey.F1)]
    [InlineData(Key.F12, Raylib_cs.KeyboardKey.F12)]
    [InlineData(Key.BackQuote, Raylib_cs.KeyboardKey.Grave)]
    public void RangesLineUp(Key key, Raylib_cs.KeyboardKey raylib) =>
        Assert.Contains((key, raylib), RaylibInput.MappedKeys);
}
