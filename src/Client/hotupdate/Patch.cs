using System.Globalization;
using System.Xml.Serialization;

namespace QZ.Client.hotupdate;

/// One file of a patch set. `Size` (kilobytes) is kept as its text so that one bad entry is
/// refused on its own instead of making the whole version file unreadable.
public class Patch
{
    [XmlAttribute("Name")]
    public string Name { get; set; } = "";

    [XmlAttribute("Url")]
    public string Url { get; set; } = "";

    [XmlAttribute("Platform")]
    public string Platform { get; set; } = "";

    [XmlAttribute("Md5")]
    public string Md5 { get; set; } = "";

    [XmlAttribute("Size")]
    public string SizeText { get; set; } = "0";

    [XmlAttribute("Time")]
    public string Time { get; set; } = "";

    /// Size in kilobytes; NaN when the text is not a number.
    [XmlIgnore]
    public float Size
    {
        get => float.TryParse(SizeText, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) ? v : float.NaN;
        set => SizeText = value.ToString("R", CultureInfo.InvariantCulture);
    }
}
