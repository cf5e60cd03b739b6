namespace QZ.Engine.Tasks;

/// Yielded by a resumable task to pause until the condition is true; checked once per frame.
public sealed class WaitUntil
{
    public WaitUntil(Func<bool> condition) => Condition = condition ?? throw new ArgumentNullException(nameof(condition));

    public Func<bool> Condition { get; }
}
