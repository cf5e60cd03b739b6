namespace QZ.ContentBuilder;

/// One verb of the content tool, e.g. "tables" or "bundles".
public interface IContentCommand
{
    string Name { get; }

    /// One line for the usage text.
    string Summary { get; }

    /// Runs with the arguments after the verb; returns the process exit code.
    int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error);
}
