using System.Formats.Nrbf;
using System.Xml.Serialization;
using BenchmarkDotNet.Attributes;
using QZ.Protocol;
using QZ.Protocol.Nrbf;

namespace QZ.Data.Bench;

/// Reading a 1,000-record table: our reader (parse and map onto records) against the
/// platform's NrbfDecoder, which only parses.
[MemoryDiagnoser]
public class TableDecodeBenchmarks
{
    private byte[] bytes = [];

    [GlobalSetup]
    public void Setup() => bytes = NrbfWriter.Write(BenchTable.Create(1000));

    [Benchmark(Baseline = true)]
    public SerializationRecord NrbfDecoderAlone() => NrbfDecoder.Decode(new MemoryStream(bytes));

    [Benchmark]
    public BenchTable OurReader() => NrbfReader.Read<BenchTable>(bytes);
}

/// Writing the same table, against the XML form of it as the baseline; and the protocol's
/// value codec per message.
[MemoryDiagnoser]
public class TableEncodeBenchmarks
{
    private static readonly XmlSerializer xml = new(typeof(BenchTable));
    private BenchTable table = new();

    [GlobalSetup]
    public void Setup() => table = BenchTable.Create(1000);

    [Benchmark(Baseline = true)]
    public long XmlSerializerWrite()
    {
        var stream = new MemoryStream();
        xml.Serialize(stream, table);
        return stream.Length;
    }

    [Benchmark]
    public int OurWriter() => NrbfWriter.Write(table).Length;

    [Benchmark]
    public int EncodeTextMessage() =>
        EncodeTool.EncodePacket(EncodeTool.EncodeMsg(new NetMsg(1001, 2, "3001;1001/5,0@1002/0,12"))).Length;
}
