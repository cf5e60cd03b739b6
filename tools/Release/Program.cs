/*
 * Passes the process arguments and console writers to ReleaseCli and returns its result as the
 * exit code.
 */
using QZ.Release;

return await ReleaseCli.RunAsync(args, Console.Out, Console.Error);
