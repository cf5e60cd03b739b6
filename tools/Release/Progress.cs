namespace QZ.Release;

/// Transfer progress printed as "label 40%" lines, one per tenth, from whichever thread reports it.
public static class Progress
{
    public static Action<float> For(TextWriter output, string label)
    {
        int lastTenth = -1;
        var gate = new object();
        return fraction =>
        {
            int tenth = (int)(Math.Clamp(fraction, 0f, 1f) * 10);
            lock (gate)
            {
                if (tenth <= lastTenth)
                {
                    return;
                }

                lastTenth = tenth;
                output.WriteLine($"{label} {tenth * 10}%");
            }
        };
    }
}
