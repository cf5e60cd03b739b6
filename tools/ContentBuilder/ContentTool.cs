/*
 * Dispatches the command line: the first argument selects a command by exact name, and that
 * command's return value becomes the result. Without arguments the usage goes to the error writer
 * with UsageError; when help is asked for, it goes to normal output with 0.
 */
namespace QZ.ContentBuilder;

/// Picks the command named by the first argument and runs it.
public static class ContentTool
{
    public const int UsageError = 2;

    public static int Run(IReadOnlyList<IContentCommand> commands, string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length == 0 || args[0] is "-h" or "--help")
        {
            WriteUsage(commands, args.Length == 0 ? error : output);
            return args.Length == 0 ? UsageError : 0;
        }
        IContentCommand? command = commands.FirstOrDefault(c => c.Name == args[0]);
        if (command == null)
        {
            error.WriteLine($"unknown command '{args[0]}'");
            WriteUsage(commands, error);
            return UsageError;
        }
        // The command name is cut off, because the commands' option parser would reject it as
        // unknown.
        return command.Run(args[1..], output, error);
    }

    private static void WriteUsage(IReadOnlyList<IContentCommand> commands, TextWriter writer)
    {
        writer.WriteLine("usage: ContentBuilder <command> [options]");
        foreach (IContentCommand command in commands)
        {
            writer.WriteLine($"  {command.Name,-10} {command.Summary}");
        }
    }
}
