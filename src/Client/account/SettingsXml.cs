using System.Text;
using System.Xml;
using System.Xml.Serialization;

namespace QZ.Client.account;

/// XML form of the settings records: UTF-8 with a declaration, DTDs refused.
internal static class SettingsXml
{
    public static T? Read<T>(string path) where T : class
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
        using var reader = XmlReader.Create(stream, settings);
        return new XmlSerializer(typeof(T)).Deserialize(reader) as T;
    }

    public static void Write<T>(T data, string path) where T : class
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = path + ".tmp";
        using (var writer = new StreamWriter(temp, false, new UTF8Encoding(false)))
            new XmlSerializer(typeof(T)).Serialize(writer, data);
        File.Move(temp, path, true);
    }

    /// The failures a read of a missing, locked or malformed file raises.
    public static bool IsReadFailure(Exception e) =>
        e is IOException or UnauthorizedAccessException or InvalidOperationException or XmlException;
}
