namespace QZ.ContentBuilder;

/// "--name value" options and "--flag" switches of one command; anything else is an error.
public sealed class CommandOptions
{
    private readonly Dictionary<string, string?> values = new(StringComparer.Ordinal);

    private CommandOptions()
    {
    }

    /// Parses <paramref name="args"/> against the known option names (with their dashes).
    /// Returns null and writes the reason when an argument is unknown, repeated or lacks its value.
    public static CommandOptions? Parse(IReadOnlyList<string> args, IReadOnlySet<string> valued, IReadOnlySet<string> switches, TextWriter error)
    {
        var options = new CommandOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            if (options.values.ContainsKey(arg))
            {
                error.WriteLine($"option '{arg}' given twice");
                return null;
            }
            if (switches.Contains(arg))
            {
                options.values[arg] = null;
            }
            else if (valued.Contains(arg))
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    error.WriteLine($"option '{arg}' needs a value");
                    return null;
                }
                options.values[arg] = args[++i];
            }
            else
            {
                error.WriteLine($"unknown option '{arg}'");
                return null;
            }
        }
        return options;
    }

    public string? Get(string name) => values.TryGetValue(name, out string? value) ? value : null;

    public bool Has(string name) => values.ContainsKey(name);

    /// The required "--out DIR" and the content folder ("--content DIR" or the repository's);
    /// false, with the reason written for `command`, when either is missing.
    public bool TryOutAndContent(string command, TextWriter error, out string outDir, out string content)
    {
        outDir = Get("--out") ?? "";
        content = Get("--content") ?? ContentPaths.DefaultSource("") ?? "";
        if (outDir.Length == 0)
        {
            error.WriteLine($"{command}: --out DIR is required");
            return false;
        }
        if (content.Length == 0 || !Directory.Exists(content))
        {
            error.WriteLine($"{command}: content folder not found: {(content.Length > 0 ? content : "(no repository around the working folder)")}");
            return false;
        }
        return true;
    }
}
