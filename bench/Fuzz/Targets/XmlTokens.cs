/*
 * Holds the XML fragments that SettingsXmlTarget and VersionFileTarget use as their fuzzing
 * dictionary, encoded once as UTF-8.
 */
using System.Text;

namespace QZ.Fuzz.Targets;

/// Tokens that break XML readers and the serialiser behind them.
internal static class XmlTokens
{
    /// <summary>
    /// Both targets share these arrays, so their contents must not be changed. Some tokens are
    /// illegal in XML 1.0, such as &amp;#0;, and 1e39 exceeds float.
    /// </summary>
    public static readonly IReadOnlyList<byte[]> All = new[]
    {
        "<", ">", "</", "/>", "=\"", "\"", "&amp;", "&lt;", "&#0;", "&#x10FFFF;", "&bogus;", "<![CDATA[x]]>", "]]>",
        "<!DOCTYPE a [<!ENTITY e SYSTEM \"file:///etc/passwd\">]>", "&e;", "<?xml version=\"1.0\"?>", "<!-- -->",
        "xmlns:xsi=\"http://www.w3.org/2001/XMLSchema-instance\"", "xsi:type=\"Other\"", "xsi:nil=\"true\"",
        "NaN", "-0", "1e39", "2147483648", "-2147483649", "INF", "\uFEFF", "\u0000", "<GameVersion Version=\"1.0.0\">",
        "<Patches Version=\"1\">", "<AllPathces Name=\"a\" Url=\"http://x/a\" Md5=\"\" SizeText=\"-1\" />",
    }.Select(Encoding.UTF8.GetBytes).ToArray();
}
