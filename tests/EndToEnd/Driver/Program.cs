/*
 * Turns the command line into one pilot run: arguments before "--" pick the script, account and
 * window size, those after it go to the app, and the app's result becomes the exit code.
 */
using QZ.EndToEnd.Driver;

// Usage: QZ.EndToEnd.Driver APP_DIR SCRIPT [ACCOUNT PASSWORD [WIDTHxHEIGHT]] -- app arguments...
int split = Array.IndexOf(args, "--");
// The two required arguments take places 0 and 1; a missing "--" gives -1 and ends here too.
if (split < 2)
{
    Console.Error.WriteLine("usage: QZ.EndToEnd.Driver APP_DIR SCRIPT [ACCOUNT PASSWORD] -- app arguments");
    return 2;
}
string appDir = args[0];
var script = Enum.Parse<PilotScript>(args[1], ignoreCase: true);
string account = split > 2 ? args[2] : "";
string password = split > 3 ? args[3] : "";
// An optional window size WIDTHxHEIGHT for the stage flight's screenshots.
string[] size = split > 4 ? args[4].Split('x') : [];
int width = size.Length == 2 ? int.Parse(size[0], System.Globalization.CultureInfo.InvariantCulture) : 0;
int height = size.Length == 2 ? int.Parse(size[1], System.Globalization.CultureInfo.InvariantCulture) : 0;
bool headless = args.Skip(split + 1).Contains("--headless");
return QZ.App.AppMain.Run(
    args[(split + 1)..],
    world => world.Create("Pilot").AddComponent<Pilot>().Setup(script, account, password, headless, width, height),
    appDir);
