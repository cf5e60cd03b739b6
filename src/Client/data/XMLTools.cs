using System.Collections.Concurrent;
using System.Text;
using System.Xml;
using System.Xml.Serialization;

namespace QZ.Client.data;

/// The XML form of settings files, hot-update lists and authored tables.
public static class XMLTools
{
    private static readonly ConcurrentDictionary<Type, XmlSerializer> serializers = new();

    /// Writes `obj` as UTF-8 XML to `filePath`. The text is built in memory first and the file
    /// replaced in one move, so a failure leaves an existing file as it was.
    public static void XmlSer(object? obj, string filePath)
    {
        if (obj == null)
        {
            DataLog.Error("文件为空,获取到的创建路径为:" + filePath);
            return;
        }
        try
        {
            using var buffer = new MemoryStream();
            using (var writer = new StreamWriter(buffer, Encoding.UTF8, leaveOpen: true))
            {
                SerializerFor(obj.GetType()).Serialize(writer, obj);
            }
            FileTools.CreateFile(filePath, buffer.ToArray());
        }
        catch (Exception e)
        {
            DataLog.Error(e.ToString());
            throw;
        }
    }

    public static T XmlDeSer<T>(string filePath) => (T)XmlDeSer(filePath, typeof(T));

    /// Reads an object of `type`; the file is shared for reading and writing while open.
    /// Document type definitions are refused, so a file cannot pull in entities.
    public static object XmlDeSer(string filePath, Type type) =>
        Deserialize(() => new FileStream(filePath, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite), type, filePath);

    /// Reads an object of `type` from XML text, with the same safety settings as files.
    public static object XmlDeSerText(string xml, Type type) =>
        Deserialize(() => new MemoryStream(Encoding.UTF8.GetBytes(xml)), type, "text");

    private static object Deserialize(Func<Stream> open, Type type, string source)
    {
        try
        {
            using Stream stream = open();
            using XmlReader reader = XmlReader.Create(stream, SafeSettings());
            return SerializerFor(type).Deserialize(reader)
                ?? throw new InvalidDataException("XML 内容为空: " + source);
        }
        catch (Exception e)
        {
            DataLog.Error(e.ToString());
            throw;
        }
    }

    public static XmlReaderSettings SafeSettings() => new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
    };

    private static XmlSerializer SerializerFor(Type type) => serializers.GetOrAdd(type, t => new XmlSerializer(t));
}
