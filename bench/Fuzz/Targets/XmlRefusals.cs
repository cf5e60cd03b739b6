using System.Xml;

namespace QZ.Fuzz.Targets;

internal static class XmlRefusals
{
    /// What the XML helpers pass on and their callers turn into a log line and null.
    public static bool IsRefusal(Exception e) => e is InvalidOperationException or XmlException or InvalidDataException;
}
