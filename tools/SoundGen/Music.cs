/*
 * Turns a few text parameters into one loop of float samples by describing each note as a Layer
 * that Synth.Render adds to a shared buffer. Compose goes bar by bar: the chord gives a triad,
 * pad, bass and lead take their pitches from it, and a chime or drums follow. The last lead note
 * carries over from bar to bar, and rests and note choices come from a Random seeded by the
 * parameters. Plucks and drums also draw on the synth's noise, so the caller seeds the synth first
 * to get a repeatable result.
 */
namespace QZ.SoundGen;

/// Composes a seamless loop from a chord progression: a soft pad, a bass line, a plucked or
/// bright lead that walks over the chord tones, and drums for the fight moods. The last
/// seconds are rendered past the loop end and folded back onto its start.
public static class Music
{
    /// <summary>
    /// Semitones above the root for the seven scale degrees.
    /// </summary>
    private static readonly int[] Major = [0, 2, 4, 5, 7, 9, 11];
    private static readonly int[] Minor = [0, 2, 3, 5, 7, 8, 10];

    /// <summary>
    /// Note 69 is 440 Hz and 12 steps halve or double it, so 57 gives 220 Hz.
    /// </summary>
    private static float Hz(int midi) => 440 * MathF.Pow(2, (midi - 69) / 12f);

    public static float[] Compose(Synth synth, IReadOnlyDictionary<string, string> p, string name)
    {
        float bpm = float.Parse(p.GetValueOrDefault("bpm", "90"), System.Globalization.CultureInfo.InvariantCulture);
        float seconds = float.Parse(p.GetValueOrDefault("seconds", "30"), System.Globalization.CultureInfo.InvariantCulture);
        int root = int.Parse(p.GetValueOrDefault("root", "60"), System.Globalization.CultureInfo.InvariantCulture);
        int[] scale = p.GetValueOrDefault("scale", "major") == "minor" ? Minor : Major;
        int[] chords = p.GetValueOrDefault("chords", "1,4,5,1").Split(',').Select(int.Parse).ToArray();
        string mood = p.GetValueOrDefault("mood", "calm");
        var random = new Random(int.Parse(p.GetValueOrDefault("seed", "1"), System.Globalization.CultureInfo.InvariantCulture));
        // Checked before the values size the buffer; a chord of at least 1 also keeps the index in
        // Degree from going negative.
        if (bpm is < 40 or > 240 || seconds is < 5 or > 60 || chords.Any(c => c is < 1 or > 7))
        {
            throw new FormatException($"music {name}: bpm, seconds or chords out of range");
        }

        float beat = 60 / bpm, bar = beat * 4;
        // Rounds to whole passes of the progression, at least one, so the loop ends where the
        // chords start again. With the defaults a bar is 2.67 s and 30 s is 2.8 passes, which
        // becomes 3 passes: 12 bars, 32 s.
        int bars = Math.Max(1, (int)MathF.Round(seconds / bar / chords.Length)) * chords.Length;
        float length = bars * bar, tail = 3;
        var buffer = new float[(int)((length + tail) * synth.Rate)];
        // Note `step` scale degrees above a chord degree counted from 1, an octave higher after
        // each wrap. With root 60 in major, chord 5 and step 4 give index 8: 60 + 2 + 12 = 74.
        int Degree(int chord, int step) => root + scale[(chord - 1 + step) % 7] + 12 * ((chord - 1 + step) / 7);
        bool calm = mood == "calm";
        int lastNote = Degree(chords[0], 4) + 12;
        for (int b = 0; b < bars; b++)
        {
            int chord = chords[b % chords.Length];
            float t0 = b * bar;
            // Every other scale degree, so the scale itself decides whether a chord comes out
            // major or minor.
            int[] triad = [Degree(chord, 0), Degree(chord, 2), Degree(chord, 4)];
            foreach (int note in triad)
            {
                // Lasts 5% longer than the bar, so that one chord overlaps the next.
                synth.Render(buffer, new Layer(calm ? "sine" : "saw", Hz(note), Hz(note), t0, bar * 1.05f, calm ? 0.07f : 0.035f, bar * 0.3f, 1.2f, calm ? 0 : 1200, calm ? 0 : 700, 0, 0.08f, 4, 1, 0));
            }
            // Bass: half notes when calm, driving eighths in a fight.
            int bassNote = triad[0] - 24;
            int hits = calm ? 2 : 8;
            for (int i = 0; i < hits; i++)
            {
                float len = bar / hits;
                // In a fight the fourth and eighth hits jump up a fifth, 7 semitones.
                int n = !calm && i % 4 == 3 ? bassNote + 7 : bassNote;
                synth.Render(buffer, new Layer(calm ? "triangle" : "square", Hz(n), Hz(n), t0 + i * len, len * 0.95f, calm ? 0.22f : 0.12f, 0.01f, 1.5f, calm ? 0 : 600, calm ? 0 : 300, 0, 0, 0, 1, 0));
            }
            // Lead: a walk over the chord tones, resting now and then.
            int steps = calm ? 4 : 8;
            for (int i = 0; i < steps; i++)
            {
                if (random.NextDouble() < (calm ? 0.3 : 0.2))
                {
                    continue;
                }

                var choices = triad.Select(n => n + 12).Concat(triad.Select(n => n + 24)).Append(Degree(chord, 1) + 12).ToList();
                // Takes the candidate nearest the last note after a random handicap of 0 to 4
                // semitones, so the line mostly moves in small steps. Adding or removing a random
                // draw here changes the rest of the tune for the same seed.
                int target = choices.OrderBy(n => Math.Abs(n - lastNote) + random.Next(0, 5)).First();
                lastNote = target;
                float len = bar / steps;
                bool lastOfBar = i == steps - 1 || (calm && random.NextDouble() < 0.3);
                // A long note runs 1.8 steps, over the bar line or, in the last bar, into the
                // tail.
                float dur = lastOfBar ? len * 1.8f : len * 0.9f;
                if (calm)
                {
                    synth.Render(buffer, new Layer("pluck", Hz(target), Hz(target), t0 + i * len, dur + 0.6f, 0.32f, 0.002f, 1.0f, 0, 0, 0, 0, 0, 1, 0));
                }
                else
                {
                    synth.Render(buffer, new Layer("square", Hz(target), Hz(target), t0 + i * len, dur, 0.09f, 0.005f, 1.3f, 3000, 1500, 0, mood == "boss" ? 0.2f : 0.1f, 6, 1, 0));
                }
            }
            if (calm)
            {
                // A wind chime on the first beat of every other bar.
                if (b % 2 == 0)
                {
                    synth.Render(buffer, new Layer("sine", Hz(triad[2] + 24), Hz(triad[2] + 24), t0, 1.6f, 0.05f, 0.01f, 2.5f, 0, 0, 0, 0.05f, 5, 1, 0));
                }

                continue;
            }
            for (int i = 0; i < 8; i++)
            {
                float t = t0 + i * beat / 2;
                // Of the eight half beats, 0 and 4 get this low drum, and a boss fight adds 3 and
                // 7.
                if (i % 4 == 0 || (mood == "boss" && i % 4 == 3))
                {
                    synth.Render(buffer, new Layer("sine", 150, 40, t, 0.22f, 0.55f, 0.002f, 2, 0, 0, 0, 0, 0, 1, 0));
                }

                if (i % 4 == 2)
                {
                    synth.Render(buffer, new Layer("noise", 1, 1, t, 0.16f, 0.28f, 0.002f, 2.5f, 4000, 1500, 300, 0, 0, 1, 0));
                }

                synth.Render(buffer, new Layer("noise", 1, 1, t, 0.04f, 0.07f, 0.001f, 3, 0, 0, 6000, 0, 0, 1, 0));
            }
        }
        // Fold the tail back onto the start so the loop has no seam.
        int loop = (int)(length * synth.Rate);
        var result = new float[loop];
        Array.Copy(buffer, result, loop);
        // Adds instead of overwriting, so notes still ringing at the end sound over the opening.
        // Rounding leaves at least two thirds of the 5 s minimum, so the 3 s tail fits inside the
        // loop.
        for (int i = loop; i < buffer.Length; i++)
        {
            result[i - loop] += buffer[i];
        }

        return result;
    }
}
