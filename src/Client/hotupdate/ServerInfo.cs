using System.Xml.Serialization;

namespace QZ.Client.hotupdate;

/// The version file "ServerInfo.xml" and its local copy "LocalInfo.xml": the compatible
/// version lines, oldest first.
[XmlRoot("ServerInfo")]
public class ServerInfo
{
    [XmlElement("GameVersion")]
    public List<GameVersion> GameVersion { get; set; } = [];
}
