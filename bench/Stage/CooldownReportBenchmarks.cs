using System.Globalization;
using BenchmarkDotNet.Attributes;
using QZ.Client.run;
using QZ.Engine;

namespace QZ.Stage.Bench;

/// One second of cooldown reports of the seven treasures (a report every 0.1 s each) reaching
/// the seven cooldown dials of the fight window. The baseline builds every report's text anew
/// and splits it in each dial, as the first form did.
[MemoryDiagnoser]
public class CooldownReportBenchmarks
{
    private const int Treasures = 7;
    private const int Steps = 10;
    private static readonly float[] ratios = Ratios();
    private readonly List<UIJiNengCdMono> dials = [];
    private float fill;

    [GlobalSetup]
    public void Setup()
    {
        var world = new World(new WorldOptions { Seed = 1 });
        for (int i = 0; i < Treasures; i++)
        {
            var dial = world.Create("dial" + i).AddComponent<UIJiNengCdMono>();
            dial.Init(true, 8001 + i, 1, "");
            dials.Add(dial);
        }
    }

    [Benchmark(Baseline = true)]
    public float TextPerReport()
    {
        for (int s = 0; s < Steps; s++)
        {
            for (int t = 0; t < Treasures; t++)
            {
                string report = (8001 + t).ToString(CultureInfo.InvariantCulture) + ";" + ratios[s].ToString("G7", CultureInfo.InvariantCulture);
                foreach (var dial in dials)
                {
                    OldParse(report, dial.id);
                }
            }
        }

        return fill;
    }

    [Benchmark]
    public void KeptTexts()
    {
        var run = QZHeroRouGeManager.Instance;
        for (int s = 0; s < Steps; s++)
        {
            for (int t = 0; t < Treasures; t++)
            {
                run.SetFaBaoLengQuShowUI(8001 + t, ratios[s]);
            }
        }
    }

    private void OldParse(string report, int id)
    {
        string[] parts = report.Split(';');
        if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int faBaoId)
            && faBaoId == id && float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float ratio))
        {
            fill = Math.Clamp(ratio, 0f, 1f);
        }
    }

    // The ratios of a 1-s cooldown counted in 0.1-s steps, as the treasures count them.
    private static float[] Ratios()
    {
        var r = new float[Steps];
        float t = 0;
        for (int i = 0; i < Steps; i++)
        {
            t += 0.1f;
            r[i] = i == Steps - 1 ? 1f : t / 1f;
        }
        return r;
    }
}
