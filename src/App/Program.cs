using QZ.App.Settings;

try
{
    var settings = SettingsLoader.Load(args, AppContext.BaseDirectory, Environment.GetEnvironmentVariables());
    return 0;
}
catch (SettingsException e)
{
    Console.Error.WriteLine($"QZ: {e.Message}");
    return 2;
}
