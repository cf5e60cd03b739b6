namespace QZ.Client.Tests.net;

/// Waits for something another thread does, up to a deadline, without fixed sleeps.
public static class Poll
{
    public static bool Until(Func<bool> condition, double seconds = 5)
    {
        var end = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (end.Elapsed.TotalSeconds > seconds)
            {
                return false;
            }

            Thread.Yield();
            Task.Delay(2).GetAwaiter().GetResult();
        }
        return true;
    }
}
