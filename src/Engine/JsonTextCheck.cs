using System.Text.Json;

namespace QZ.Engine;

/// The JSON reader checks structure but not the text inside strings: invalid UTF-8 or a lone
/// surrogate escape only fails when a string is read, as an InvalidOperationException far
/// from the parser's own checks. Reading every string once up front turns that into a refusal.
internal static class JsonTextCheck
{
    /// The reason the first unreadable string or property name fails, or null when all read.
    public static string? FindUnreadableText(JsonElement element)
    {
        try
        {
            Walk(element);
            return null;
        }
        catch (InvalidOperationException e)
        {
            return e.Message;
        }
    }

    private static void Walk(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.String:
                element.GetString();
                break;
            case JsonValueKind.Object:
                foreach (JsonProperty property in element.EnumerateObject())
                {
                    _ = property.Name;
                    Walk(property.Value);
                }
                break;
            case JsonValueKind.Array:
                foreach (JsonElement item in element.EnumerateArray())
                {
                    Walk(item);
                }

                break;
        }
    }
}
