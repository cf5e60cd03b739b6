namespace QZ.Engine.Animation;

/// One animation playing (or queued) on a track of an <see cref="AnimationState"/>. Entries are
/// pooled: after its <see cref="End"/> notification and any crossfade, an entry is reused, so
/// keep no reference to it beyond that.
public sealed class TrackEntry
{
    internal SkeletonClip clip = null!;
    internal bool started;
    internal bool ended;
    internal bool startOnComplete;

    public SkeletonClip Animation => clip;

    public string AnimationName => clip.Name;

    public int TrackIndex { get; internal set; }

    /// Whether the animation starts over when it reaches its end.
    public bool Loop { get; set; }

    /// Speed of this entry relative to the state's (1: as authored).
    public float TimeScale { get; set; } = 1f;

    /// For a queued entry: seconds after the start of the previous entry at which it begins.
    public float Delay { get; internal set; }

    /// Seconds played since the entry began.
    public float TrackTime { get; set; }

    /// Time within the animation: wrapped for a loop, held at the end otherwise.
    public float AnimationTime
    {
        get
        {
            float d = clip.Duration;
            if (d <= 0)
            {
                return 0;
            }

            return Loop ? TrackTime % d : MathF.Min(TrackTime, d);
        }
    }

    /// True once the animation reached its end at least once.
    public bool IsComplete => TrackTime >= clip.Duration;

    /// Crossfade length from the entry this one replaced.
    public float MixDuration { get; set; }

    /// Seconds of crossfade done so far.
    public float MixTime { get; internal set; }

    /// The entry this one is fading in over, until the crossfade ends.
    public TrackEntry? MixingFrom { get; internal set; }

    /// The entry queued to follow this one.
    public TrackEntry? Next { get; internal set; }

    /// Raised when this entry begins playing.
    public event Action<TrackEntry>? Start;

    /// Raised when this entry stops being the track's animation (replaced, cleared or disposed).
    public event Action<TrackEntry>? End;

    /// Raised each time this entry reaches the end of its animation (every loop).
    public event Action<TrackEntry>? Complete;

    /// Raised for each event key passed.
    public event Action<TrackEntry, SkeletonEvent>? Event;

    internal void RaiseStart() => Start?.Invoke(this);
    internal void RaiseEnd() => End?.Invoke(this);
    internal void RaiseComplete() => Complete?.Invoke(this);
    internal void RaiseEvent(in SkeletonEvent e) => Event?.Invoke(this, e);

    internal void Reset()
    {
        clip = null!;
        started = ended = startOnComplete = false;
        Loop = false;
        TimeScale = 1f;
        Delay = TrackTime = MixDuration = MixTime = 0;
        MixingFrom = Next = null;
        Start = End = Complete = null;
        Event = null;
    }

    public override string ToString() => clip is null ? "(free)" : $"{TrackIndex}: {clip.Name}";
}
