using QZ.Fuzz.Targets;

namespace QZ.Fuzz;

/// Every parser of outside input the runner knows, by name. A target is made per thread:
/// some keep state between reads.
public static class FuzzTargets
{
    public static IReadOnlyList<string> Names { get; } = ["nrbf", "packet", "bundle", "template", "skeleton", "version", "settings", "stage", "replay"];

    public static FuzzTarget Create(string name, int seed) => name switch
    {
        "nrbf" => new NrbfTarget(seed),
        "packet" => new PacketTarget(seed),
        "bundle" => new BundleTarget(seed),
        "template" => new TemplateTarget(),
        "skeleton" => new SkeletonTarget(),
        "version" => new VersionFileTarget(seed),
        "settings" => new SettingsXmlTarget(),
        "stage" => new StageTextTarget(),
        "replay" => new ReplayTarget(seed),
        _ => throw new ArgumentException("unknown parser " + name + "; known: " + string.Join(", ", Names)),
    };
}
