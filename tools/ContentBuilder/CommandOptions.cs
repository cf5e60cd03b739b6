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
}
