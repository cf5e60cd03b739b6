namespace QZ.Engine.Animation;

/// One animation of a skeleton: its timelines and event keys. Shared by every instance; read only.
public sealed class SkeletonClip
{
    internal SkeletonClip(string name, float duration, CurveTimeline[] curves, AttachmentTimeline[] attachments, SkeletonEvent[] events)
    {
        Name = name;
        Duration = duration;
        Curves = curves;
        Attachments = attachments;
        Events = events;
    }

    public string Name { get; }

    /// Seconds until the last key (or the authored duration).
    public float Duration { get; }

    /// Event keys in time order.
    public IReadOnlyList<SkeletonEvent> EventKeys => Events;

    internal CurveTimeline[] Curves { get; }
    internal AttachmentTimeline[] Attachments { get; }
    internal SkeletonEvent[] Events { get; }

    /// Poses the skeleton at a time of this animation (keyed values replace the pose's).
    internal void Apply(Skeleton skeleton, float time)
    {
        Span<float> v = stackalloc float[4];
        var bones = skeleton.BonesRaw;
        var setup = skeleton.Data.BoneList;
        for (int i = 0; i < Curves.Length; i++)
        {
            var c = Curves[i];
            c.Evaluate(time, v);
            switch (c.Kind)
            {
                case TimelineKind.Rotate:
                    bones[c.Target].Rotation = setup[c.Target].Rotation + v[0];
                    break;
                case TimelineKind.Translate:
                    bones[c.Target].X = setup[c.Target].X + v[0];
                    bones[c.Target].Y = setup[c.Target].Y + v[1];
                    break;
                case TimelineKind.Scale:
                    bones[c.Target].ScaleX = setup[c.Target].ScaleX * v[0];
                    bones[c.Target].ScaleY = setup[c.Target].ScaleY * v[1];
                    break;
                case TimelineKind.Color:
                    skeleton.SlotsRaw[c.Target].Color = new Rendering.Color(v[0], v[1], v[2], v[3]);
                    break;
            }
        }
        for (int i = 0; i < Attachments.Length; i++)
        {
            var a = Attachments[i];
            skeleton.SlotsRaw[a.Slot].Attachment = a.Evaluate(time);
        }
    }
}

internal enum TimelineKind : byte
{
    Rotate,
    Translate,
    Scale,
    Color,
}

/// Keys of one bone or slot property; values are packed <see cref="Stride"/> floats per key.
internal sealed class CurveTimeline(TimelineKind kind, int target, float[] times, float[] values, bool[] stepped)
{
    public TimelineKind Kind { get; } = kind;
    public int Target { get; } = target;
    public float[] Times { get; } = times;
    public float[] Values { get; } = values;
    public bool[] Stepped { get; } = stepped;

    public int Stride => Kind switch { TimelineKind.Rotate => 1, TimelineKind.Color => 4, _ => 2 };

    public void Evaluate(float time, Span<float> into)
    {
        int stride = Stride;
        int i = KeyAt(Times, time);
        if (i < 0)
        {
            i = 0;
        }

        if (i >= Times.Length - 1 || time <= Times[i] || Stepped[i])
        {
            Values.AsSpan(i * stride, stride).CopyTo(into);
            return;
        }
        float t = (time - Times[i]) / (Times[i + 1] - Times[i]);
        for (int k = 0; k < stride; k++)
        {
            float a = Values[i * stride + k], b = Values[(i + 1) * stride + k];
            float d = b - a;
            // Rotations turn the short way round.
            if (Kind == TimelineKind.Rotate)
            {
                d -= MathF.Floor((d + 180f) / 360f) * 360f;
            }

            into[k] = a + d * t;
        }
    }

    /// Index of the last key at or before the time; -1 before the first key.
    public static int KeyAt(float[] times, float time)
    {
        int lo = 0, hi = times.Length - 1, found = -1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= time)
            {
                found = mid;
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }
        return found;
    }
}

/// Attachment switches of one slot; -1 hides the slot.
internal sealed class AttachmentTimeline(int slot, float[] times, int[] attachments)
{
    public int Slot { get; } = slot;
    public float[] Times { get; } = times;
    public int[] Values { get; } = attachments;

    public int Evaluate(float time)
    {
        int i = CurveTimeline.KeyAt(Times, time);
        return Values[i < 0 ? 0 : i];
    }
}
