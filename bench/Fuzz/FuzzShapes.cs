using System.Xml.Serialization;

namespace QZ.Fuzz;

// The shapes the reader meets in the game, declared the way the client declares them: tables
// of scalar records, the catalogue with its string lists, the MD5 list, and one record with
// every member kind.

[Serializable]
public class FuzzTable
{
    [XmlElement("DataMap")]
    public List<FuzzRow> DataMap { get; set; } = new();
}

[Serializable]
public class FuzzRow
{
    public int Id { get; set; }
    public string Name { get; set; } = "";
    public float XiShu { get; set; }
    public string Dis { get; set; } = "";
}

[Serializable]
public class FuzzCatalogue
{
    public List<FuzzBundle> ABList { get; set; } = new();
}

[Serializable]
public class FuzzBundle
{
    public string Path { get; set; } = "";
    public uint Crc { get; set; }
    public string ABName { get; set; } = "";
    public string AssetBame { get; set; } = "";
    public List<string> ABDependsMap { get; set; } = new();
}

[Serializable]
public class FuzzMd5List
{
    public List<FuzzMd5> ABMD5List { get; set; } = new();
}

[Serializable]
public class FuzzMd5
{
    public string Name { get; set; } = "";
    public string Md5 { get; set; } = "";
    public float Size { get; set; }
}

[Serializable]
public class FuzzKinds
{
    public int I { get; set; }
    public float F { get; set; }
    public bool B { get; set; }
    public string? S { get; set; }
    public long L { get; set; }
    public double D { get; set; }
    public uint U { get; set; }
    public List<int>? Ints { get; set; }
    public List<string>? Strings { get; set; }
    public List<float>? Floats { get; set; }
    public List<FuzzRow>? Rows { get; set; }
    public FuzzRow? One { get; set; }
}

[Serializable]
public class FuzzKindsTable
{
    public List<FuzzKinds> DataMap { get; set; } = new();
}
