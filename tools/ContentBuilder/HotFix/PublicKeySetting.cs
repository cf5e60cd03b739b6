/*
 * Stores the public half of the signing key in a JSON settings file. Write loads the file or
 * starts an empty object, sets the one value within its section, and rewrites the file only when
 * that value differs.
 */
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace QZ.ContentBuilder.HotFix;

/// Writes the module's public key into a client settings file as "HotFix:PublicKey" (base64
/// SubjectPublicKeyInfo), keeping every other setting of the file.
public static class PublicKeySetting
{
    public const string Section = "HotFix";
    public const string Name = "PublicKey";

    public static string Text(ECDsa key) => Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());

    /// <exception cref="InvalidOperationException">The file exists but is not a JSON object.</exception>
    public static void Write(string settingsFile, ECDsa key)
    {
        JsonObject root;
        if (File.Exists(settingsFile))
        {
            try
            {
                // Comments and trailing commas are accepted on reading but are not carried into a
                // rewritten file. A file holding just null or an array is refused.
                root = JsonNode.Parse(File.ReadAllText(settingsFile), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject
                    ?? throw new InvalidOperationException($"{settingsFile} is not a JSON object");
            }
            catch (JsonException e)
            {
                throw new InvalidOperationException($"{settingsFile} is not JSON: {e.Message}");
            }
        }
        else
        {
            root = [];
        }
        if (root[Section] is not JsonObject section)
        {
            root[Section] = section = [];
        }

        string value = Text(key);
        // The kind is checked first because GetValue<string> throws on a number or an object.
        // Returning here leaves a current file untouched, including its layout.
        if (section[Name]?.GetValueKind() == JsonValueKind.String && section[Name]!.GetValue<string>() == value)
        {
            return;
        }

        section[Name] = value;
        // GetFullPath gives a bare file name a parent folder to create.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(settingsFile))!);
        File.WriteAllText(settingsFile, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }) + "\n");
    }
}
