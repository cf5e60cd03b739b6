namespace QZ.Engine.Animation;

/// A named event a skeleton's animations can fire, with its default values.
public sealed class EventData
{
    internal EventData(string name) => Name = name;

    public string Name { get; }
    public int Int { get; internal set; }
    public float Float { get; internal set; }
    public string String { get; internal set; } = "";
}
