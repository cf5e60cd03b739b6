/*
 * Holds the JSON fragments that SkeletonTarget and TemplateTarget hand to the fuzzer as their
 * dictionary, encoded once as UTF-8.
 */
using System.Text;

namespace QZ.Fuzz.Targets;

/// Tokens that break JSON readers and the code behind them.
internal static class JsonTokens
{
    /// <summary>
    /// Both targets share these arrays, so their contents must not be changed. The numbers sit just
    /// past a limit: 2147483648 is int.MaxValue + 1, and 1e309 exceeds double.
    /// </summary>
    public static readonly IReadOnlyList<byte[]> All = new[]
    {
        "{", "}", "[", "]", ",", ":", "\"", "null", "true", "false", "0", "-1", "1e309", "-1e309", "NaN",
        "2147483648", "-2147483649", "9999999999999999999999", "0.0000001", "1.5", "\"\\u0000\"", "\"\\ud800\"",
        "[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[", "{\"a\":{\"a\":{\"a\":{\"a\":{\"a\":{\"a\":", "/*", "//", "\"\"",
        "{\"object\":\"x\"}", "{\"component\":\"x\"}", "{\"asset\":\"../../etc/passwd\"}", "\"id\":", "\"children\":[",
        "\"parent\":", "\"name\":", "\"time\":", "\"bones\":", "\"slots\":", "\"animations\":", "\"curve\":",
        "[1e308,1e308,1e308]", "\"#GGGGGG\"", "\"#FF\"",
    }.Select(Encoding.UTF8.GetBytes).ToArray();
}
