/*
 * Exercises XMLTools and JsonTools on files in a per-test folder supplied by DataTestContext,
 * which also collects the errors they log. The XML tests cover a round trip, hand-written table
 * text, a refused document type and a null object. The JSON tests cover the rule that only an
 * existing file is written, and the handling of broken text.
 */
using System.Xml;
using QZ.Client.data;

namespace QZ.Client.Tests.data;

public class XmlAndJsonToolsTests : IDisposable
{
    private readonly DataTestContext context = new();

    public void Dispose() => context.Dispose();

    [Fact]
    public void XmlRoundTripsAttributesAndUnwrappedLists()
    {
        string file = context.PathIn("s.xml");
        var settings = new TestSettings { Version = "1.0.2", Size = 12.5f, Patches = { new TestPatch { Name = "a" }, new TestPatch { Name = "b" } } };
        XMLTools.XmlSer(settings, file);
        string text = File.ReadAllText(file);
        // Pins the file format and not just the round trip: each patch is its own Patches element
        // under the root, with the name as an attribute.
        Assert.Contains("<Patches Name=\"a\" />", text);
        Assert.Contains("Version=\"1.0.2\"", text);
        var back = XMLTools.XmlDeSer<TestSettings>(file);
        Assert.Equal(("1.0.2", 12.5f, "a,b"), (back.Version, back.Size, string.Join(",", back.Patches.Select(p => p.Name))));
    }

    [Fact]
    public void AuthoredTableXmlReadsIntoTheTableClass()
    {
        string file = context.PathIn("t.xml");
        // The root element has to carry the class name, and each DataMap element becomes one row,
        // in file order.
        File.WriteAllText(file, "<TestRowConfig><DataMap Id=\"7001\" Name=\"青云\" XiShu=\"1.5\" /><DataMap Id=\"7002\" Name=\"\" XiShu=\"0\" /></TestRowConfig>");
        var table = (TestRowConfig)XMLTools.XmlDeSer(file, typeof(TestRowConfig));
        Assert.Equal([(7001, "青云", 1.5f), (7002, "", 0f)], table.DataMap.Select(r => (r.Id, r.Name, r.XiShu)));
    }

    [Fact]
    public void XmlWithADocumentTypeIsRefused()
    {
        string file = context.PathIn("evil.xml");
        File.WriteAllText(file, "<?xml version=\"1.0\"?><!DOCTYPE x [<!ENTITY e SYSTEM \"file:///etc/passwd\">]><TestSettings Version=\"&e;\" />");
        var e = Assert.ThrowsAny<Exception>(() => XMLTools.XmlDeSer<TestSettings>(file));
        // XmlSerializer wraps a reader failure in an InvalidOperationException, so the
        // XmlException may be the exception itself or its inner one.
        Assert.True(e is XmlException || e.InnerException is XmlException);
        Assert.Single(context.Errors);
    }

    [Fact]
    public void XmlOfNothingWritesNothing()
    {
        // A null object is logged with the target path and does not throw; no empty file is left
        // behind.
        XMLTools.XmlSer(null, context.PathIn("n.xml"));
        Assert.False(File.Exists(context.PathIn("n.xml")));
        Assert.Equal(["文件为空,获取到的创建路径为:" + context.PathIn("n.xml")], context.Errors);
    }

    [Fact]
    public void JsonWritesOnlyOverAnExistingFile()
    {
        string file = context.PathIn("j.json");
        var value = new TestJson { Level = 3, Name = "名", Ids = { 1, 2 } };
        // With no file at the path, writing does nothing and reading gives null. Creating an empty
        // file first is what lets the second write take effect.
        JsonTools.JsonSer(value, file);
        Assert.False(File.Exists(file));
        Assert.Null(JsonTools.JsonDeSer<TestJson>(file));
        File.WriteAllText(file, "");
        JsonTools.JsonSer(value, file);
        TestJson back = JsonTools.JsonDeSer<TestJson>(file)!;
        Assert.Equal((3, "名", "1,2"), (back.Level, back.Name, string.Join(",", back.Ids)));
    }

    [Fact]
    public void MalformedJsonIsLoggedAndPassedOn()
    {
        string file = context.PathIn("bad.json");
        // The text breaks off before the value, so parsing must fail; the caller gets the
        // exception and one error is logged as well.
        File.WriteAllText(file, "{ \"Level\": ");
        Assert.ThrowsAny<Exception>(() => JsonTools.JsonDeSer<TestJson>(file));
        Assert.Single(context.Errors);
    }
}
