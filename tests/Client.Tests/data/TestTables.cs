/*
 * Supplies small data classes for the XML and JSON tools tests: a table with rows, a settings
 * object with a nested list, and a plain JSON object.
 */
using System.Xml.Serialization;
using QZ.Client.data;

namespace QZ.Client.Tests.data;

[Serializable]
public class TestRowConfig : ExcelBase
{
    /// <summary>
    /// XmlElement on a list puts each row directly under the root, without a wrapping element.
    /// </summary>
    [XmlElement("DataMap")]
    public List<TestRow> DataMap { get; set; } = new();

    /// <summary>
    /// Kept out of both field-based and XML serialization, so a count never travels with the table.
    /// </summary>
    [NonSerialized]
    [XmlIgnore]
    public int InitCalls;

    public override void Init() => InitCalls++;
}

[Serializable]
public class TestRow
{
    [XmlAttribute]
    public int Id { get; set; }

    [XmlAttribute]
    public string Name { get; set; } = "";

    [XmlAttribute]
    public float XiShu { get; set; }
}

/// A settings-file shape: attributes and an unwrapped list of elements.
public class TestSettings
{
    [XmlAttribute]
    public string Version { get; set; } = "";

    [XmlAttribute]
    public float Size { get; set; }

    [XmlElement("Patches")]
    public List<TestPatch> Patches { get; set; } = new();
}

public class TestPatch
{
    [XmlAttribute]
    public string Name { get; set; } = "";
}

public class TestJson
{
    /// <summary>
    /// A field among properties, so the JSON round trip covers both kinds of member.
    /// </summary>
    public int Level;
    public string Name { get; set; } = "";
    public List<int> Ids { get; set; } = new();
}
