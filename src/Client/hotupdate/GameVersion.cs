using System.Xml.Serialization;

namespace QZ.Client.hotupdate;

/// One version line (a three-part version) with its patch sets, oldest first.
public class GameVersion
{
    [XmlAttribute("Version")]
    public string Version { get; set; } = "";

    [XmlElement("Patches")]
    public List<Patches> Patches { get; set; } = [];
}
