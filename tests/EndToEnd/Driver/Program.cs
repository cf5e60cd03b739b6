using QZ.EndToEnd.Driver;

// Usage: QZ.EndToEnd.Driver APP_DIR SCRIPT [ACCOUNT PASSWORD] -- app arguments...
int split = Array.IndexOf(args, "--");
if (split < 2)
{
    Console.Error.WriteLine("usage: QZ.EndToEnd.Driver APP_DIR SCRIPT [ACCOUNT PASSWORD] -- app arguments");
    return 2;
}
string appDir = args[0];
var script = Enum.Parse<PilotScript>(args[1], ignoreCase: true);
string account = split > 2 ? args[2] : "";
string password = split > 3 ? args[3] : "";
bool headless = args.Skip(split + 1).Contains("--headless");
return QZ.App.AppMain.Run(
    args[(split + 1)..],
    world => world.Create("Pilot").AddComponent<Pilot>().Setup(script, account, password, headless),
    appDir);
