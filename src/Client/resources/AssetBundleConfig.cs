using System.Xml.Serialization;

namespace QZ.Client.resources;

/// The asset catalogue: every row in build order.
[Serializable]
public class AssetBundleConfig
{
    [XmlElement("ABList")]
    public List<ABBase> ABList { get; set; } = [];
}
