namespace QZ.Protocol.Tests.Nrbf;

// Shapes of the game's tables, catalogue and MD5 list, declared the way the client declares them.
[Serializable]
public class StageTable
{
    public List<StageRow> DataMap { get; set; } = new();
}

[Serializable]
public class StageRow
{
    public int Id { get; set; }
    public string Name { get; set; } = "";
    public float XiShu { get; set; }
    public string Dis { get; set; } = "";
}

[Serializable]
public class AllKinds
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
    public List<StageRow>? Rows { get; set; }
    public StageRow? One { get; set; }
    public int PlainField;
}

[Serializable]
public class AllKindsTable
{
    public List<AllKinds> DataMap { get; set; } = new();
}

[Serializable]
public class ABBase
{
    public string Path { get; set; } = "";
    public uint Crc { get; set; }
    public string ABName { get; set; } = "";
    public string AssetBame { get; set; } = "";
    public List<string> ABDependsMap { get; set; } = new();
}

[Serializable]
public class AssetBundleConfig
{
    public List<ABBase> ABList { get; set; } = new();
}

[Serializable]
public class ABMD5Base
{
    public string Name { get; set; } = "";
    public string Md5 { get; set; } = "";
    public float Size { get; set; }
}

[Serializable]
public class ABMD5
{
    public List<ABMD5Base> ABMD5List { get; set; } = new();
}

// A table as the content tool reads it from XML: the serialiser adds the rows one at a time.
[Serializable]
public class XmlStageTable
{
    [System.Xml.Serialization.XmlElement("DataMap")]
    public List<StageRow> DataMap { get; set; } = new();
}
