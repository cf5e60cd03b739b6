namespace QZ.Client.data;

/// A large non-negative count: `numberA` × 100 000 000 + `numberB`, with `numberB` below
/// 100 000 000. Its text form is "numberA,numberB".
public class NumberData
{
    public const int Unit = 100_000_000;

    public int numberA;
    public int numberB;

    public NumberData()
    {
    }

    public NumberData(int numberA, int numberB)
    {
        this.numberA = numberA;
        this.numberB = numberB;
    }

    /// The count as one number.
    public long Value => (long)numberA * Unit + numberB;

    public override string ToString() => NumberTwoTools.Instance.GetMsg(this);
}
