/*
 * Runs the parser fuzz once per name in FuzzTargets.Names with a fixed seed, and demands both no
 * failures and at least one accepted input.
 */
namespace QZ.Fuzz.Tests;

/// A short seeded sample of every parser's fuzz (bench/Fuzz runs a million cases of each).
public class ParserFuzzSampleTests
{
    public static TheoryData<string> Parsers()
    {
        var data = new TheoryData<string>();
        foreach (string name in FuzzTargets.Names)
        {
            data.Add(name);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Parsers))]
    public void MutatedInputsAreReadOrRefusedWithinBounds(string parser)
    {
        // Target and runner share the constant seed, so a failing run can be repeated.
        const int seed = 20261224;
        FuzzReport report = FuzzRunner.Run(FuzzTargets.Create(parser, seed), seed, cases: 5_000);

        Assert.True(report.Failures.Count == 0, string.Join("\n", report.Failures));
        Assert.True(report.Accepted > 0, "no mutation was accepted: the seeds or the mutator are broken");
    }
}
