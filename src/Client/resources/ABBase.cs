using System.Xml.Serialization;

namespace QZ.Client.resources;

/// One catalogue row: where the asset at Path lives. Member order is the stored order.
[Serializable]
public class ABBase
{
    [XmlAttribute("Path")]
    public string Path { get; set; } = "";

    [XmlAttribute("Crc")]
    public uint Crc { get; set; }

    [XmlAttribute("ABName")]
    public string ABName { get; set; } = "";

    [XmlAttribute("AssetBame")]
    public string AssetBame { get; set; } = "";

    /// Bundles to load before this one, in load order.
    [XmlElement("ABDependsMap")]
    public List<string> ABDependsMap { get; set; } = [];
}
