using System.Text;
using System.Text.Json;

namespace QZ.Client.data;

/// JSON text files of plain objects (public fields and properties).
public static class JsonTools
{
    private static readonly JsonSerializerOptions options = new()
    {
        IncludeFields = true,
        WriteIndented = true,
    };

    /// Overwrites the existing file at `perPath` with `obj` as JSON; does nothing when the
    /// file does not exist.
    public static void JsonSer(object obj, string perPath)
    {
        if (!File.Exists(perPath))
        {
            return;
        }
        try
        {
            string json = JsonSerializer.Serialize(obj, obj.GetType(), options);
            FileTools.CreateFile(perPath, Encoding.UTF8.GetBytes(json));
        }
        catch (Exception e)
        {
            DataLog.Error(e.ToString());
            throw;
        }
    }

    /// The object in the JSON file at `perPath`; default when the file does not exist.
    public static T? JsonDeSer<T>(string perPath)
    {
        if (!File.Exists(perPath))
        {
            return default;
        }
        try
        {
            return JsonSerializer.Deserialize<T>(File.ReadAllText(perPath), options);
        }
        catch (Exception e)
        {
            DataLog.Error(e.ToString());
            throw;
        }
    }
}
