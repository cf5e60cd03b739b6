/*
 * Reads a line-based list of sounds, renders each entry to float samples and writes it as a WAV
 * file under its name. Render is a lazy iterator: a `sound` line opens an effect, `layer` lines
 * collect its voices, and Flush mixes them when the next `sound`, a `music` line or the end of the
 * list closes it. The entries share one Synth, reseeded from each name, so an entry's noise does
 * not depend on its neighbours. Files are written as entries arrive, so a bad line leaves the
 * earlier ones on disk.
 */
using System.Text;
using QZ.SoundGen;

// Writes every sound listed in sounds.txt as a WAV file. The same file always gives the same
// bytes, so the committed sounds can be checked against their source.
const int Rate = 22050;
string here = FindRoot();
string source = args.Length > 0 ? args[0] : Path.Combine(here, "tools", "SoundGen", "sounds.txt");
string outDir = args.Length > 1 ? args[1] : Path.Combine(here, "content", "audio", "Assets", "GameMain", "QZ", "Res", "Audio");
Directory.CreateDirectory(outDir);
var synth = new Synth(Rate);
foreach (var (name, samples) in Render(File.ReadAllLines(source), synth))
{
    File.WriteAllBytes(Path.Combine(outDir, name + ".wav"), Wav.Encode(samples, Rate));
    Console.WriteLine($"{name}.wav {samples.Length / (float)Rate:0.00} s");
}
return 0;

static IEnumerable<(string, float[])> Render(string[] lines, Synth synth)
{
    string? name = null;
    var layers = new List<Layer>();
    // Reads the captured name and layers while it is enumerated, so callers run it to the end
    // before changing either. An open effect needs at least one layer, since Max throws on an
    // empty list.
    IEnumerable<(string, float[])> Flush()
    {
        if (name == null)
        {
            yield break;
        }

        synth.Seed(name);
        // The gap counts after the last repeat too: start 0.1, dur 0.2, gap 0.05 and 3 repeats end
        // at 0.85 s.
        float end = layers.Max(l => l.Start + l.Repeat * (l.Dur + l.Gap));
        var buffer = new float[(int)((end + 0.02f) * synth.Rate)];
        foreach (var l in layers)
        {
            synth.Render(buffer, l);
        }

        yield return (name, buffer);
    }
    for (int i = 0; i < lines.Length; i++)
    {
        string line = lines[i].Trim();
        if (line.Length == 0 || line.StartsWith('#'))
        {
            continue;
        }

        string[] words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // Settings follow the keyword on a `layer` line and the name on others; a repeated key
        // makes ToDictionary throw.
        var p = words.Skip(words[0] == "layer" ? 1 : 2).Select(w => w.Split('=', 2)).ToDictionary(kv => kv[0], kv => kv.Length > 1 ? kv[1] : "");
        string where = $"sounds.txt line {i + 1}";
        switch (words[0])
        {
            case "sound":
                foreach (var s in Flush())
                {
                    yield return s;
                }

                name = words[1];
                layers.Clear();
                break;
            // A `music` line clears the name, so a layer straight after it falls through to the
            // error.
            case "layer" when name != null:
                layers.Add(Layer.Parse(p, where));
                break;
            case "music":
                foreach (var s in Flush())
                {
                    yield return s;
                }

                name = null;
                synth.Seed(words[1]);
                yield return (words[1], Music.Compose(synth, p, words[1]));
                break;
            default:
                throw new FormatException($"{where}: cannot read \"{line}\"");
        }
    }
    foreach (var s in Flush())
    {
        yield return s;
    }
}

static string FindRoot()
{
    // Climbs from the current directory, so the tool can start in any subfolder of the repository.
    for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "QZ.sln")))
        {
            return dir.FullName;
        }
    }

    throw new InvalidOperationException("run inside the repository");
}

/// 16-bit mono PCM WAV, peak-limited so loud mixes do not wrap around.
static class Wav
{
    public static byte[] Encode(float[] samples, int rate)
    {
        float peak = samples.Length == 0 ? 0 : samples.Max(MathF.Abs);
        // Only ever turns down: a peak of 1.8 gives a gain of 0.5, while quiet sounds keep their
        // level.
        float gain = peak > 0.9f ? 0.9f / peak : 1;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, Encoding.ASCII);
        w.Write("RIFF"u8);
        // Size of all that follows this field: 36 bytes of header and two per sample.
        w.Write(36 + samples.Length * 2);
        w.Write("WAVEfmt "u8);
        // The format block has 16 bytes, and readers rely on the order and width of its fields,
        // hence the casts to short.
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples.Length * 2);
        foreach (float s in samples)
        {
            w.Write((short)Math.Clamp((int)MathF.Round(s * gain * 32767), short.MinValue, short.MaxValue));
        }

        w.Flush();
        return ms.ToArray();
    }
}
