using System.Xml;
using System.Xml.Serialization;
using QZ.Protocol.Nrbf;

namespace QZ.Client.data;

/// Reads a table from its shipped bytes (MS-NRBF) or its XML authoring form. Failures are
/// thrown for the caller to report.
public static class TableFiles
{
    /// <exception cref="NrbfFormatException">The bytes are not a table of this shape.</exception>
    public static T FromBytes<T>(byte[] bytes) where T : class => NrbfReader.Read<T>(bytes);

    /// Reads with DTDs prohibited and no external resolution.
    /// <exception cref="InvalidOperationException">The text is not this table's XML.</exception>
    public static T FromXml<T>(string xml) where T : class
    {
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
        using var reader = XmlReader.Create(new StringReader(xml), settings);
        return (T)(new XmlSerializer(typeof(T)).Deserialize(reader)
            ?? throw new InvalidOperationException($"{typeof(T).Name}: empty document"));
    }
}
