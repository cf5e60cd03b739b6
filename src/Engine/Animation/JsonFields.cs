/*
 * Parses JSON bytes into a document and reads typed, range-checked fields from its elements. Open
 * comes first; the caller then passes elements of that document to the readers, with a "where"
 * text that starts each error message. A missing field and an explicit null are treated alike: the
 * optional readers return null or a fallback, while Name throws. A value of the wrong kind throws
 * the exception built by Fail. The only state is the file name.
 */
using System.Text.Json;
using QZ.Engine.Rendering;

namespace QZ.Engine.Animation;

/// Field readers for the skeleton and atlas files; every failure names the file and what is wrong.
internal readonly struct JsonFields(string file)
{
    public const int MaxBytes = 4 * 1024 * 1024;
    public const int MaxNameLength = 64;

    public string File => file;

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "throw Fail(...)", even
    /// after ??, and the compiler knows the path ends there.
    /// </summary>
    public SkeletonFormatException Fail(string reason) => new(file, reason);

    /// <summary>
    /// The caller owns the returned document and must dispose it only after its last read, since
    /// its elements become unusable then.
    /// </summary>
    public JsonDocument Open(ReadOnlySpan<byte> json)
    {
        if (json.Length > MaxBytes)
        {
            throw Fail($"file is larger than {MaxBytes} bytes");
        }

        try
        {
            // Nesting deeper than 32 levels raises a JsonException, which the catch below turns
            // into a failure naming the file.
            var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = 32, CommentHandling = JsonCommentHandling.Skip });
            var doc = JsonDocument.ParseValue(ref reader);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                // The caller never receives the document on this path, so it is released here.
                doc.Dispose();
                throw Fail("the top level is not a JSON object");
            }
            // Parsing accepts an escaped lone surrogate, but GetString would later throw
            // InvalidOperationException on it.
            if (JsonTextCheck.FindUnreadableText(doc.RootElement) is { } bad)
            {
                doc.Dispose();
                throw Fail($"a text is not valid UTF-8 or UTF-16 ({bad})");
            }
            return doc;
        }
        catch (JsonException e)
        {
            throw Fail($"not valid JSON ({e.Message})");
        }
    }

    public JsonElement? Object(JsonElement parent, string name, string where)
    {
        if (!parent.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null)
        {
            return null;
        }

        if (v.ValueKind != JsonValueKind.Object)
        {
            throw Fail($"{where}: '{name}' is not an object");
        }

        return v;
    }

    public JsonElement? Array(JsonElement parent, string name, string where, int max)
    {
        if (!parent.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null)
        {
            return null;
        }

        if (v.ValueKind != JsonValueKind.Array)
        {
            throw Fail($"{where}: '{name}' is not an array");
        }

        if (v.GetArrayLength() > max)
        {
            throw Fail($"{where}: '{name}' has more than {max} entries");
        }

        return v;
    }

    public float Number(JsonElement parent, string name, string where, float fallback)
    {
        if (!parent.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null)
        {
            return fallback;
        }

        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d))
        {
            throw Fail($"{where}: '{name}' is not a number");
        }

        // A valid double can overflow float: 1e39 becomes infinity here and is refused below.
        float f = (float)d;
        if (!float.IsFinite(f))
        {
            throw Fail($"{where}: '{name}' is not a finite number");
        }

        return f;
    }

    public int Integer(JsonElement parent, string name, string where, int fallback)
    {
        if (!parent.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null)
        {
            return fallback;
        }

        // TryGetInt32 rejects 1.5 and also 3000000000, which exceeds the int range.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i))
        {
            throw Fail($"{where}: '{name}' is not a whole number");
        }

        return i;
    }

    public string? Text(JsonElement parent, string name, string where)
    {
        if (!parent.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null)
        {
            return null;
        }

        if (v.ValueKind != JsonValueKind.String)
        {
            throw Fail($"{where}: '{name}' is not a text");
        }

        return v.GetString();
    }

    public string Name(JsonElement parent, string name, string where)
    {
        // Only a missing or null field fails here; an empty text goes on to CheckName, which
        // refuses it.
        string? text = Text(parent, name, where) ?? throw Fail($"{where}: '{name}' is missing");
        return CheckName(text, where);
    }

    public string CheckName(string text, string where)
    {
        if (text.Length is 0 or > MaxNameLength)
        {
            throw Fail($"{where}: name '{Shorten(text)}' must have 1 to {MaxNameLength} characters");
        }

        return text;
    }

    public Color Colour(JsonElement parent, string name, string where, Color fallback)
    {
        string? text = Text(parent, name, where);
        if (text is null)
        {
            return fallback;
        }

        if (!Color.TryParseHex(text, out var color))
        {
            throw Fail($"{where}: '{name}' is not a colour \"#RRGGBB\" or \"#RRGGBBAA\"");
        }

        return color;
    }

    /// <summary>
    /// Keys must not go back in time, but equal times pass. With previous 0.5, a time of 0.5 is
    /// accepted and 0.4 throws; an omitted time reads as 0 and throws too.
    /// </summary>
    public float Time(JsonElement key, string where, float previous)
    {
        float t = Number(key, "time", where, 0f);
        if (t < 0)
        {
            throw Fail($"{where}: time {t} is negative");
        }

        if (t < previous)
        {
            throw Fail($"{where}: time {t} comes before the previous key's {previous}");
        }

        return t;
    }

    /// <summary>
    /// Keeps error messages bounded: 65 characters become the first 64 plus an ellipsis.
    /// </summary>
    public static string Shorten(string text) => text.Length <= MaxNameLength ? text : text[..MaxNameLength] + "…";
}
