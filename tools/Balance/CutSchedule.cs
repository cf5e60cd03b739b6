namespace QZ.Balance;

/// The moments at which a traced seed is sampled: dense in the first phases, where levels
/// climb fastest, sparser later, so that sampling a long win costs a few runs, not dozens.
public static class CutSchedule
{
    public static readonly int[] Seconds = [60, 120, 180, 240, 300, 360, 480, 600, 720, 900, 1200, 1500, 1800, 2400, 3000, 3600];

    /// The cuts that fall inside a run that ended after `end` seconds.
    public static IEnumerable<int> Below(double end) => Seconds.Where(s => s < end - 1);
}
