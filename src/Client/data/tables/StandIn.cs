// Temporary until the table pattern lands; deleted at that merge.
using System.Xml;
using System.Xml.Serialization;
using QZ.Client.startup;
using QZ.Protocol.Nrbf;

namespace QZ.Client.data
{
    [Serializable]
    public class ExcelBase
    {
        public virtual void Init() { }
    }

    public class ConfigTableManager : Singleton<ConfigTableManager>
    {
        public static Func<string, ExcelBase?> Loader = _ => null;
        private readonly Dictionary<string, ExcelBase> cache = new();
        public T? FindData<T>(string path) where T : ExcelBase
        {
            if (cache.TryGetValue(path, out var t)) return (T)t;
            var v = Loader(path) as T;
            if (v != null) cache[path] = v;
            return v;
        }
        public T? GetDataNoCache<T>(string path) where T : ExcelBase => Loader(path) as T;
    }

    public static class BinaryTools
    {
        public static void BinarySer(object obj, string path) => File.WriteAllBytes(path, NrbfWriter.Write(obj));
        public static T BinaryDeSerBytes<T>(byte[] b) => throw new NotImplementedException();
    }

    public static class XMLTools
    {
        public static object? XmlDeSer(string path, Type type)
        {
            using var r = XmlReader.Create(path, new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit });
            return new XmlSerializer(type).Deserialize(r);
        }
    }
}
