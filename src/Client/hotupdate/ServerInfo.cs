using System.Text;
using System.Xml.Serialization;

namespace QZ.Client.hotupdate;

/// The version file "ServerInfo.xml" and its local copy "LocalInfo.xml": the compatible
/// version lines, oldest first.
[XmlRoot("ServerInfo")]
public class ServerInfo
{
    private static readonly XmlSerializer serializer = new(typeof(ServerInfo));

    [XmlElement("GameVersion")]
    public List<GameVersion> GameVersion { get; set; } = [];

    /// The file's text as the tools write it (UTF-8 XML).
    public string ToXmlText()
    {
        using var buffer = new MemoryStream();
        using (var writer = new StreamWriter(buffer, new UTF8Encoding(false), leaveOpen: true))
        {
            serializer.Serialize(writer, this);
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
