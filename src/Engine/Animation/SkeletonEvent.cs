namespace QZ.Engine.Animation;

/// One firing of an event key: its declaration, the key's time in the animation and its values.
public readonly record struct SkeletonEvent(EventData Data, float Time, int Int, float Float, string String)
{
    public string Name => Data.Name;
}
