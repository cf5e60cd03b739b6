namespace QZ.Protocol.Tests.Nrbf;

internal static class ByteDiff
{
    /// Fails with the first differing offset and the bytes around it, so a mismatch is readable.
    public static void Equal(byte[] expected, byte[] actual, string name = "")
    {
        int at = 0;
        while (at < expected.Length && at < actual.Length && expected[at] == actual[at])
        {
            at++;
        }
        if (at == expected.Length && at == actual.Length)
        {
            return;
        }
        int from = Math.Max(0, at - 100);
        Assert.Fail($"{name}: differ at {at} (lengths {expected.Length}/{actual.Length})\n"
            + $"expected {Convert.ToHexString(expected.AsSpan(from, Math.Min(160, expected.Length - from)))}\n"
            + $"actual   {Convert.ToHexString(actual.AsSpan(from, Math.Min(160, actual.Length - from)))}");
    }
}
