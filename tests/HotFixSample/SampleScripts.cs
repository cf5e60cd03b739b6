namespace HotILRuntime;

/// A module component: the host adapter runs these by name.
public class SampleUpdateMono
{
    public int Awakes;
    public int Starts;
    public int Updates;

    private void Awake() => Awakes++;
    private void Start() => Starts++;
    private void Update() => Updates++;
}

/// An enumerator shape without "MoveNext".
public class SampleNoMoveNext
{
    public object? get_Current() => null;
}

/// An enumerator shape that yields three times, then ends.
public class SampleCountdown
{
    public int Steps;

    public bool MoveNext() => ++Steps <= 3;
    public object? get_Current() => null;
}
