using System.Reflection;
using System.Xml;
using System.Xml.Linq;
using QZ.Client.data;
using QZ.Client.data.tables;

namespace QZ.ContentBuilder.Tables;

/// Converts the XML authoring form of the game tables into the binary .bytes files the client
/// loads. Plain text files beside them (the nickname list) are copied as they are.
public static class TableBuilder
{
    /// Folder of the plain text assets such as the nickname list.
    public const string TextFolder = "Assets/FrameWork/Res/Data/TxConfig/";

    /// The asset path a file written by <see cref="Build"/> ships under in the bundles.
    public static string AssetPathOf(string builtFile)
    {
        string name = Path.GetFileName(builtFile);
        return name.EndsWith(".bytes", StringComparison.Ordinal) ? GameTables.Folder + name : TextFolder + name;
    }

    /// Converts every table of <paramref name="sourceDir"/> and copies its text files; every
    /// game table must have its source there.
    public static IReadOnlyList<string> Build(string sourceDir, string outDir)
    {
        try
        {
            Directory.CreateDirectory(outDir);
            string[] sources = Directory.GetFiles(sourceDir, "*.xml");
            string? absent = GameTables.All.Select(t => t.ConfigType.Name)
                .FirstOrDefault(name => !sources.Any(s => Path.GetFileNameWithoutExtension(s) == name));
            if (absent != null)
            {
                throw new TableBuildException($"{sourceDir}: {absent}.xml is missing");
            }
            var written = sources.Order(StringComparer.Ordinal).Select(xml => ConvertTable(xml, outDir)).ToList();
            foreach (string text in Directory.GetFiles(sourceDir, "*.txt").Order(StringComparer.Ordinal))
            {
                string target = Path.Combine(outDir, Path.GetFileName(text));
                File.Copy(text, target, overwrite: true);
                written.Add(target);
            }
            return written;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new TableBuildException(e.Message, e);
        }
    }

    /// Converts one table file; its name and root element must both be a known table class.
    public static string ConvertTable(string xmlPath, string outDir)
    {
        XDocument document = LoadChecked(xmlPath);
        string root = document.Root!.Name.LocalName;
        Type? configType = GameTables.FindConfigType(root);
        if (configType == null)
        {
            throw new TableBuildException($"{xmlPath}: root element '{root}' is not a table class");
        }
        if (Path.GetFileNameWithoutExtension(xmlPath) != root)
        {
            throw new TableBuildException($"{xmlPath}: the file must be named {root}.xml");
        }
        CheckRecords(xmlPath, document, GameTables.RecordTypeOf(configType));
        object table = Deserialize(xmlPath, configType);
        string target = Path.Combine(outDir, root + ".bytes");
        try
        {
            BinaryTools.BinarySer(table, target);
        }
        catch (Exception e)
        {
            throw new TableBuildException($"{xmlPath}: writing {target} failed: {e.Message}", e);
        }
        if (!File.Exists(target))
        {
            throw new TableBuildException($"{xmlPath}: {target} was not written");
        }
        return target;
    }

    private static XmlReaderSettings SafeSettings() => new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
    };

    private static XDocument LoadChecked(string xmlPath)
    {
        try
        {
            using XmlReader reader = XmlReader.Create(xmlPath, SafeSettings());
            return XDocument.Load(reader, LoadOptions.SetLineInfo);
        }
        catch (Exception e) when (e is XmlException or IOException)
        {
            throw new TableBuildException($"{xmlPath}: {e.Message}", e);
        }
    }

    // The serialiser leaves a missing or misspelt attribute at its default without a word,
    // so every record must carry exactly the record's fields.
    private static void CheckRecords(string xmlPath, XDocument document, Type recordType)
    {
        var fields = recordType.GetProperties(BindingFlags.Instance | BindingFlags.Public)
            .Select(p => p.Name)
            .ToHashSet(StringComparer.Ordinal);
        foreach (XElement element in document.Root!.Elements())
        {
            int line = ((IXmlLineInfo)element).LineNumber;
            if (element.Name.LocalName != "DataMap")
            {
                throw new TableBuildException($"{xmlPath}({line}): unexpected element '{element.Name.LocalName}'");
            }
            var names = element.Attributes().Where(a => !a.IsNamespaceDeclaration).Select(a => a.Name.LocalName).ToHashSet(StringComparer.Ordinal);
            string? unknown = names.Except(fields).FirstOrDefault();
            if (unknown != null)
            {
                throw new TableBuildException($"{xmlPath}({line}): '{unknown}' is not a field of {recordType.Name}");
            }
            string? missing = fields.Except(names).FirstOrDefault();
            if (missing != null)
            {
                throw new TableBuildException($"{xmlPath}({line}): field '{missing}' is missing");
            }
        }
    }

    private static object Deserialize(string xmlPath, Type configType)
    {
        try
        {
            return XMLTools.XmlDeSer(xmlPath, configType);
        }
        catch (Exception e) when (e is InvalidOperationException or InvalidDataException or IOException)
        {
            // XmlSerializer wraps the cause (a bad number, mostly) with the position.
            throw new TableBuildException($"{xmlPath}: {e.Message} {e.InnerException?.Message}", e);
        }
    }
}
