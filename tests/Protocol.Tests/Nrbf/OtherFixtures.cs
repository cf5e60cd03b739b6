namespace QZ.Protocol.Tests.Nrbf.Other;

// Same shapes as the main fixtures under another namespace, as another tool would write them.
[Serializable]
public class StageTable
{
    public List<StageRow> DataMap { get; set; } = new();
}

[Serializable]
public class StageRow
{
    public int Id;
    public string Name = "";
    public float XiShu;
    public string Dis = "";
}

// Wrong shapes: one member of another type, one extra member, another class name.
[Serializable]
public class WideTable
{
    public List<WideRow> DataMap { get; set; } = new();
}

[Serializable]
public class WideRow
{
    public int Id;
    public string Name = "";
    public double XiShu;
    public string Dis = "";
}

[Serializable]
public class StageRowExtra
{
    public int Id;
}

[Serializable]
public class LongTable
{
    public List<StageRow> DataMap { get; set; } = new();
    public int Extra { get; set; }
}

[Serializable]
public class Evil
{
    public List<StageRow> DataMap { get; set; } = new();
}
