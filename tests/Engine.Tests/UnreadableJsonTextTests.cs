/*
 * Checks that template and skeleton parsing report undecodable text with their own exception
 * types. Each row pairs a description with raw JSON bytes, broken either by invalid UTF-8 or by an
 * escaped surrogate without its partner, in a name or in a key. The two theories feed these to
 * TemplateDocument.Parse and SkeletonData.Parse and look for the same phrase in the message.
 */
using System.Text;
using QZ.Engine.Animation;
using QZ.Engine.Templates;

namespace QZ.Engine.Tests;

/// Texts the JSON reader lets through and only fails on when read: both file parsers refuse
/// them with their own exception instead of an InvalidOperationException from deep inside.
public class UnreadableJsonTextTests
{
    public static TheoryData<string, byte[]> Templates => new()
    {
        { "invalid UTF-8 in a name", Bytes("{ \"root\": { \"name\": \"a", [0xFF], "\" } }") },
        { "invalid UTF-8 in a key", Bytes("{ \"root\": { \"na", [0xC3, 0x28], "me\": \"a\" } }") },
        { "lone surrogate escape", Encoding.UTF8.GetBytes("""{ "root": { "name": "\ud800" } }""") },
    };

    public static TheoryData<string, byte[]> Skeletons => new()
    {
        { "invalid UTF-8 in a bone name", Bytes("{ \"skeleton\": { \"version\": 1, \"atlas\": \"hero\" }, \"bones\": [ { \"name\": \"ro", [0xF0, 0x34], "ot\" } ] }") },
        { "lone surrogate escape in a key", Encoding.UTF8.GetBytes("""{ "skeleton": { "version": 1, "atlas": "hero" }, "\udc00": 1 }""") },
    };

    [Theory]
    [MemberData(nameof(Templates))]
    public void TemplateWithUnreadableTextIsRefused(string what, byte[] json)
    {
        var e = Assert.Throws<TemplateFormatException>(() => TemplateDocument.Parse(json, what));
        Assert.Contains("not valid UTF-8", e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [MemberData(nameof(Skeletons))]
    public void SkeletonWithUnreadableTextIsRefused(string what, byte[] json)
    {
        var e = Assert.Throws<SkeletonFormatException>(() => SkeletonData.Parse(json, "hero.skel.json"));
        Assert.Contains("not valid UTF-8", e.Message, StringComparison.Ordinal);
        // Here the description is not passed to the parser, unlike in the template test.
        Assert.False(string.IsNullOrEmpty(what));
    }

    /// <summary>
    /// Splices raw bytes between encoded pieces, since encoding a string would never produce
    /// invalid UTF-8.
    /// </summary>
    private static byte[] Bytes(string a, byte[] b, string c) => [.. Encoding.UTF8.GetBytes(a), .. b, .. Encoding.UTF8.GetBytes(c)];
}
