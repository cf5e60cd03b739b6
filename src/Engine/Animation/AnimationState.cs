using QZ.Engine.Logging;

namespace QZ.Engine.Animation;

/// Plays animations of one skeleton on numbered tracks, with queues, crossfades and
/// notifications. Higher tracks are applied over lower ones. Notifications are raised on the
/// thread that calls <see cref="Update"/> or the track operations, after the state changed;
/// a handler may itself set or clear animations.
public sealed class AnimationState
{
    public const int MaxTracks = 16;
    private const int MaxLoopsPerUpdate = 64;

    private enum NoteKind : byte
    {
        Start,
        End,
        Complete,
        Event,
    }

    private readonly record struct Note(NoteKind Kind, TrackEntry Entry, SkeletonEvent Event);

    private readonly Dictionary<(string, string), float> mixes = new();
    private readonly Stack<TrackEntry> pool = new();
    private readonly List<Note> notes = new();
    private readonly List<TrackEntry> toFree = new();
    private readonly BonePose[] baseBones;
    private readonly SlotPose[] baseSlots;
    private readonly BonePose[] fromBones;
    private readonly SlotPose[] fromSlots;
    private TrackEntry?[] tracks = new TrackEntry?[1];
    private bool draining;

    public AnimationState(SkeletonData data)
    {
        Data = data ?? throw new ArgumentNullException(nameof(data));
        baseBones = new BonePose[data.BoneList.Length];
        fromBones = new BonePose[data.BoneList.Length];
        baseSlots = new SlotPose[data.SlotList.Length];
        fromSlots = new SlotPose[data.SlotList.Length];
    }

    public SkeletonData Data { get; }

    /// Where unknown animation names are reported; null: not reported.
    public Log? Log { get; set; }

    /// Speed of every track (0 holds them).
    public float TimeScale { get; set; } = 1f;

    /// Crossfade seconds between two animations that have no time of their own.
    public float DefaultMix { get; set; }

    /// Number of track slots in use (the highest track set, plus one).
    public int TrackCount => tracks.Length;

    /// Raised when any entry begins.
    public event Action<TrackEntry>? Start;

    /// Raised when any entry stops being its track's animation.
    public event Action<TrackEntry>? End;

    /// Raised each time any entry reaches the end of its animation.
    public event Action<TrackEntry>? Complete;

    /// Raised for each event key any entry passes.
    public event Action<TrackEntry, SkeletonEvent>? Event;

    /// Sets the crossfade time from one animation to another.
    public void SetMix(string from, string to, float seconds) => mixes[(from, to)] = MathF.Max(0, seconds);

    public float GetMix(SkeletonClip from, SkeletonClip to) =>
        mixes.TryGetValue((from.Name, to.Name), out float s) ? s : DefaultMix;

    /// The entry a track plays now, or null.
    public TrackEntry? GetCurrent(int track) => (uint)track < (uint)tracks.Length ? tracks[track] : null;

    /// Plays an animation on a track now, replacing (and crossfading from) what it played and
    /// dropping what was queued. Null when the name is unknown or the track is out of range.
    public TrackEntry? SetAnimation(int track, string name, bool loop)
    {
        var clip = Find(track, name);
        if (clip is null)
        {
            return null;
        }

        EnsureTrack(track);
        var current = tracks[track];
        var entry = NewEntry(track, clip, loop);
        if (current is not null)
        {
            FreeQueue(current.Next);
            current.Next = null;
            Replace(current, entry);
        }
        tracks[track] = entry;
        Queue(NoteKind.Start, entry);
        Drain();
        return entry;
    }

    /// Queues an animation after the last one queued on a track. A delay of 0 or less starts it
    /// when the previous one completes; a positive delay counts from the previous one's start.
    /// On an empty track it plays at once (after the delay, if any).
    public TrackEntry? AddAnimation(int track, string name, bool loop, float delay)
    {
        var clip = Find(track, name);
        if (clip is null)
        {
            return null;
        }

        EnsureTrack(track);
        var last = tracks[track];
        if (last is null)
        {
            var first = SetAnimation(track, name, loop)!;
            first.TrackTime = -MathF.Max(0, delay);
            return first;
        }
        while (last.Next is not null)
        {
            last = last.Next;
        }

        var entry = NewEntry(track, clip, loop);
        entry.Delay = MathF.Max(0, delay);
        entry.startOnComplete = delay <= 0;
        last.Next = entry;
        return entry;
    }

    /// Stops a track: its entry ends and its queue is dropped.
    public void ClearTrack(int track)
    {
        if ((uint)track >= (uint)tracks.Length || tracks[track] is not { } current)
        {
            return;
        }

        tracks[track] = null;
        FreeQueue(current.Next);
        current.Next = null;
        if (current.MixingFrom is { } from)
        {
            current.MixingFrom = null;
            Free(from);
        }
        EndEntry(current);
        Drain();
    }

    public void ClearTracks()
    {
        for (int t = 0; t < tracks.Length; t++)
        {
            ClearTrack(t);
        }
    }

    /// Advances every track by the given seconds (times the time scales), switches to queued
    /// entries that are due and raises the notifications of the interval.
    public void Update(float seconds)
    {
        float dt = Forward(seconds * TimeScale);
        for (int t = 0; t < tracks.Length; t++)
        {
            if (tracks[t] is not { } e)
            {
                continue;
            }

            float d = Forward(dt * e.TimeScale);
            if (e.MixingFrom is { } from)
            {
                from.TrackTime += Forward(dt * from.TimeScale);
                e.MixTime += d;
                if (e.MixTime >= e.MixDuration)
                {
                    e.MixingFrom = null;
                    Free(from);
                }
            }
            float before = e.TrackTime;
            int completions = Advance(e, d);
            if (e.Next is { } next && IsDue(e, next, completions))
            {
                SwitchTo(t, e, next, Overshoot(e, next, before));
            }
        }
        Drain();
    }

    // Time only moves forward; a broken scale must not poison an entry's time.
    private static float Forward(float seconds) => seconds > 0 && float.IsFinite(seconds) ? seconds : 0;

    /// Poses the skeleton: setup pose, then each track in order, crossfades blended.
    /// Call <see cref="Skeleton.UpdateWorldTransform"/> afterwards.
    public void Apply(Skeleton skeleton)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        if (skeleton.Data != Data)
        {
            throw new ArgumentException("the skeleton shows other data than this state", nameof(skeleton));
        }

        skeleton.SetToSetupPose();
        for (int t = 0; t < tracks.Length; t++)
        {
            if (tracks[t] is not { } e || e.TrackTime < 0)
            {
                continue;
            }

            if (e.MixingFrom is { } from && e.MixDuration > 0)
            {
                ApplyMixed(skeleton, from, e, Math.Clamp(e.MixTime / e.MixDuration, 0f, 1f));
            }
            else
            {
                e.clip.Apply(skeleton, e.AnimationTime);
            }
        }
    }

    private void ApplyMixed(Skeleton skeleton, TrackEntry from, TrackEntry to, float alpha)
    {
        var bones = skeleton.BonesRaw;
        var slots = skeleton.SlotsRaw;
        bones.AsSpan().CopyTo(baseBones);
        slots.AsSpan().CopyTo(baseSlots);
        from.clip.Apply(skeleton, from.AnimationTime);
        bones.AsSpan().CopyTo(fromBones);
        slots.AsSpan().CopyTo(fromSlots);
        baseBones.AsSpan().CopyTo(bones);
        baseSlots.AsSpan().CopyTo(slots);
        to.clip.Apply(skeleton, to.AnimationTime);
        for (int i = 0; i < bones.Length; i++)
        {
            ref var b = ref bones[i];
            ref readonly var f = ref fromBones[i];
            b.X = f.X + (b.X - f.X) * alpha;
            b.Y = f.Y + (b.Y - f.Y) * alpha;
            float dr = b.Rotation - f.Rotation;
            dr -= MathF.Floor((dr + 180f) / 360f) * 360f;
            b.Rotation = f.Rotation + dr * alpha;
            b.ScaleX = f.ScaleX + (b.ScaleX - f.ScaleX) * alpha;
            b.ScaleY = f.ScaleY + (b.ScaleY - f.ScaleY) * alpha;
        }
        for (int i = 0; i < slots.Length; i++)
        {
            slots[i].Color = Rendering.Color.Lerp(fromSlots[i].Color, slots[i].Color, alpha);
        }
    }

    private SkeletonClip? Find(int track, string name)
    {
        if ((uint)track >= MaxTracks)
        {
            Log?.Error($"skeleton '{Data.File}': track {track} is out of range (0 to {MaxTracks - 1})");
            return null;
        }
        var clip = Data.FindAnimation(name);
        if (clip is null)
        {
            Log?.Error($"skeleton '{Data.File}' has no animation '{name}'");
        }

        return clip;
    }

    private void EnsureTrack(int track)
    {
        if (track >= tracks.Length)
        {
            Array.Resize(ref tracks, track + 1);
        }
    }

    private TrackEntry NewEntry(int track, SkeletonClip clip, bool loop)
    {
        var e = pool.Count > 0 ? pool.Pop() : new TrackEntry();
        e.clip = clip;
        e.TrackIndex = track;
        e.Loop = loop;
        return e;
    }

    // The replaced entry ends now; it stays posed under the new one while the crossfade lasts.
    private void Replace(TrackEntry current, TrackEntry entry)
    {
        if (current.MixingFrom is { } older)
        {
            current.MixingFrom = null;
            Free(older);
        }
        float mix = current.started && current.TrackTime >= 0 ? GetMix(current.clip, entry.clip) : 0;
        EndEntry(current);
        if (mix > 0)
        {
            entry.MixingFrom = current;
            entry.MixDuration = mix;
        }
        else
        {
            Free(current);
        }
    }

    // A one-shot that already ended before the next was queued lets it start at once.
    private static bool IsDue(TrackEntry current, TrackEntry next, int completions) =>
        next.startOnComplete
            ? completions > 0 || (!current.Loop && current.TrackTime >= current.clip.Duration)
            : current.TrackTime >= next.Delay;

    private static float Overshoot(TrackEntry current, TrackEntry next, float before)
    {
        if (!next.startOnComplete)
        {
            return current.TrackTime - next.Delay;
        }

        float d = current.clip.Duration;
        if (d <= 0)
        {
            return 0;
        }

        return current.Loop ? current.TrackTime % d : MathF.Max(0, current.TrackTime - MathF.Max(before, d));
    }

    private void SwitchTo(int track, TrackEntry current, TrackEntry next, float overshoot)
    {
        current.Next = null;
        Replace(current, next);
        tracks[track] = next;
        Queue(NoteKind.Start, next);
        if (overshoot > 0)
        {
            Advance(next, overshoot);
        }
    }

    // Moves an entry's time on, queueing its event keys and completions; returns the completions.
    private int Advance(TrackEntry e, float d)
    {
        if (!e.started)
        {
            if (e.TrackTime + d < 0)
            {
                e.TrackTime += d;
                return 0;
            }
            e.started = true;
            e.TrackTime = MathF.Max(0, e.TrackTime);
            return Pass(e, -1f, e.TrackTime + MathF.Max(0, d));
        }
        return d > 0 ? Pass(e, e.TrackTime, e.TrackTime + d) : 0;
    }

    private int Pass(TrackEntry e, float from, float to)
    {
        e.TrackTime = to;
        float dur = e.clip.Duration;
        if (dur <= 0)
        {
            if (from >= 0)
            {
                return 0;
            }

            FireKeys(e, -1f, 0f);
            Queue(NoteKind.Complete, e);
            return 1;
        }
        if (!e.Loop)
        {
            FireKeys(e, from, MathF.Min(to, dur));
            if (from < dur && to >= dur)
            {
                Queue(NoteKind.Complete, e);
                return 1;
            }
            return 0;
        }
        int firstLoop = from < 0 ? 0 : (int)MathF.Floor(from / dur);
        int lastLoop = (int)MathF.Floor(to / dur);
        if (lastLoop - firstLoop > MaxLoopsPerUpdate)
        {
            firstLoop = lastLoop - MaxLoopsPerUpdate;
        }

        int completions = 0;
        for (int k = firstLoop; k <= lastLoop; k++)
        {
            float lo = k == firstLoop && from >= 0 ? from - k * dur : -1f;
            float hi = k == lastLoop ? to - k * dur : dur;
            FireKeys(e, lo, hi);
            if (k < lastLoop)
            {
                Queue(NoteKind.Complete, e);
                completions++;
            }
        }
        return completions;
    }

    // Keys with lo < time <= hi (lo -1 takes a key at 0).
    private void FireKeys(TrackEntry e, float lo, float hi)
    {
        var keys = e.clip.Events;
        for (int i = 0; i < keys.Length; i++)
        {
            float t = keys[i].Time;
            if (t > hi)
            {
                break;
            }

            if (t > lo)
            {
                notes.Add(new Note(NoteKind.Event, e, keys[i]));
            }
        }
    }

    private void EndEntry(TrackEntry e)
    {
        if (e.ended)
        {
            return;
        }

        e.ended = true;
        Queue(NoteKind.End, e);
    }

    private void FreeQueue(TrackEntry? e)
    {
        while (e is not null)
        {
            var next = e.Next;
            e.Next = null;
            Free(e);
            e = next;
        }
    }

    private void Free(TrackEntry e) => toFree.Add(e);

    private void Queue(NoteKind kind, TrackEntry e) => notes.Add(new Note(kind, e, default));

    // Handlers may queue more notes; they are raised in the same drain, in order.
    private void Drain()
    {
        if (draining)
        {
            return;
        }

        draining = true;
        try
        {
            for (int i = 0; i < notes.Count; i++)
            {
                Raise(notes[i]);
            }
        }
        finally
        {
            notes.Clear();
            draining = false;
            ReleaseFreed();
        }
    }

    private void Raise(in Note n)
    {
        switch (n.Kind)
        {
            case NoteKind.Start:
                n.Entry.RaiseStart();
                Start?.Invoke(n.Entry);
                break;
            case NoteKind.End:
                n.Entry.RaiseEnd();
                End?.Invoke(n.Entry);
                break;
            case NoteKind.Complete:
                n.Entry.RaiseComplete();
                Complete?.Invoke(n.Entry);
                break;
            case NoteKind.Event:
                n.Entry.RaiseEvent(n.Event);
                Event?.Invoke(n.Entry, n.Event);
                break;
        }
    }

    private void ReleaseFreed()
    {
        for (int i = 0; i < toFree.Count; i++)
        {
            var e = toFree[i];
            if (e.clip is null)
            {
                continue;
            }

            e.Reset();
            pool.Push(e);
        }
        toFree.Clear();
    }
}
