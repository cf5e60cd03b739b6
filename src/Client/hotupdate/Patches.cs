using System.Xml.Serialization;

namespace QZ.Client.hotupdate;

/// One patch set: its number, the description shown to the player and its files.
public class Patches
{
    [XmlAttribute("Version")]
    public string Version { get; set; } = "";

    [XmlAttribute("Des")]
    public string Des { get; set; } = "";

    [XmlElement("AllPathces")]
    public List<Patch> Files { get; set; } = [];
}
