// Temporary until XMLTools lands; deleted at that merge.
using System.Xml;
using System.Xml.Serialization;

namespace QZ.Client.data
{
    public static class XMLTools
    {
        public static object? XmlDeSer(string path, Type type)
        {
            using var r = XmlReader.Create(path, new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit });
            return new XmlSerializer(type).Deserialize(r);
        }
    }
}
