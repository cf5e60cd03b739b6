/*
 * Gathers the non-ASCII characters that the window layouts and a compiled module can put on
 * screen. Collect pours the string values of each layout, which it parses as JSON, and then the
 * module's string literals into one buffer, and reduces that to distinct characters at the end.
 * Strings is the recursive walk that fills the buffer.
 */
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using System.Text;
using System.Text.Json;

namespace QZ.App.Tests.LoginWindow;

/// Every character the windows can show: the texts of the layouts in content/ui and the
/// string literals of the hot-fix module. The font bakes them up front.
public static class WindowTexts
{
    public static string Collect(byte[] moduleDll)
    {
        var text = new StringBuilder();
        foreach (string file in Directory.EnumerateFiles(Path.Combine(LoginScene.RepositoryRoot, "content", "ui"), "*.prefab", SearchOption.AllDirectories))
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
            Strings(doc.RootElement, text);
        }
        using var pe = new PEReader(new MemoryStream(moduleDll));
        MetadataReader metadata = pe.GetMetadataReader();
        // Offset 0 of the user-string heap holds the empty entry, so the walk starts at 1; a nil
        // handle ends it.
        for (UserStringHandle h = MetadataTokens.UserStringHandle(1); !h.IsNil; h = metadata.GetNextHandle(h))
        {
            text.Append(metadata.GetUserString(h));
        }

        // ASCII is dropped here, so "Aé中é" yields "é中".
        return new string(text.ToString().Where(c => c > 127).Distinct().ToArray());
    }

    /// <summary>
    /// Property names are not collected, only values; numbers, booleans and nulls add nothing.
    /// </summary>
    private static void Strings(JsonElement e, StringBuilder into)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                into.Append(e.GetString());
                break;
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    Strings(p.Value, into);
                }

                break;
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray())
                {
                    Strings(item, into);
                }

                break;
        }
    }
}
