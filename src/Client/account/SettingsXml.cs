using System.Xml;
using QZ.Client.data;
using QZ.Client.net;

namespace QZ.Client.account;

/// Reads and writes the settings records through the shared XML helpers, turning their
/// failures into an error line of the client's log and null or false.
internal static class SettingsXml
{
    public static T? Read<T>(string path) where T : class
    {
        if (!File.Exists(path))
        {
            return null;
        }

        try
        {
            return XMLTools.XmlDeSer<T>(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException
                                      or XmlException or InvalidDataException or InvalidCastException)
        {
            NetMsgCenter.Instance.Log.Error(e.Message);
            return null;
        }
    }

    public static bool Write<T>(T data, string path) where T : class
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            XMLTools.XmlSer(data, path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            NetMsgCenter.Instance.Log.Error(e.Message);
            return false;
        }
    }
}
