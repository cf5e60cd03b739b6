using QZ.Engine.Time;

namespace QZ.Engine.Tests.Time;

/// Whole frames against measured ones: one per picture at the display's own rate (with its
/// jitter), more when pictures come slowly, at most three and the rest dropped after a stall,
/// and now and then none when pictures come faster than the game runs.
public class LockstepPacerTests
{
    public static TheoryData<string, double[], int[]> Cases => new()
    {
        { "60 a second with jitter", [0.0160, 0.0172, 0.0165, 0.0169, 0.0158], [1, 1, 1, 1, 1] },
        { "30 a second", [1 / 30.0, 1 / 30.0, 1 / 30.0], [2, 2, 2] },
        { "a 40 ms picture", [0.040, 0.040], [2, 2] },
        { "a stall", [0.5, 1 / 60.0], [3, 1] },
        { "120 a second", [1 / 120.0, 1 / 120.0, 1 / 120.0, 1 / 120.0], [0, 1, 0, 1] },
        { "a bad measure", [double.NaN, -1], [1, 1] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void StepsFollowTheClock(string what, double[] pictures, int[] steps)
    {
        var pacer = new LockstepPacer();

        Assert.True(steps.SequenceEqual(pictures.Select(pacer.Steps)), what);
    }
}
