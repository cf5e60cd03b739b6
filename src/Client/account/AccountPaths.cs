using System.Collections;
using System.Text;
using QZ.Client.data;
using QZ.Client.net;
using QZ.Engine;
using QZ.Engine.Scene;

namespace QZ.Client.account;

/// Where the settings files live, and the first-use copy of their packaged defaults.
internal static class AccountPaths
{
    public const string ConfigDataFolder = "ConfigData";

    public static string Persistent(Component? component) =>
        (component?.World ?? World.Current)?.App.Folders.PersistentDataPath
        ?? throw new InvalidOperationException("no world: the persistent folder is unknown");

    public static string Streaming(Component? component) =>
        (component?.World ?? World.Current)?.App.Folders.StreamingAssetsPath
        ?? throw new InvalidOperationException("no world: the streaming folder is unknown");

    /// The persistent folder + "/ConfigData/" + name.
    public static string ConfigDataFile(Component? component, string name) =>
        Persistent(component) + "/" + ConfigDataFolder + "/" + name;

    /// Starts copying the packaged "ConfigData/" + name over the persistent file of that name.
    public static void CopyPackagedDefault(Component component, string name) =>
        component.StartTask(CopyFromPackage(component, name));

    // Small local files: read in the task's first step, so the copy is there when Init returns.
    private static IEnumerator CopyFromPackage(Component component, string name)
    {
        var source = Path.Combine(Streaming(component), ConfigDataFolder, name);
        string text;
        try
        {
            text = File.ReadAllText(source);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A missing or unreadable package file creates nothing and reports nothing.
            yield break;
        }
        var target = ConfigDataFile(component, name);
        try
        {
            Directory.CreateDirectory(Path.Combine(Persistent(component), ConfigDataFolder));
            NetMsgCenter.Instance.Log.Info("开始写入新内容..." + target);
            FileTools.CreateFile(target, Encoding.UTF8.GetBytes(text));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            NetMsgCenter.Instance.Log.Error(e.Message);
        }
    }
}
