/*
 * Fuzzes two version readers with one input: PackagedVersion.Parse gets the text first, then
 * XMLTools.XmlDeSerText unless the input comes from the last seed. The constructor generates eight
 * ServerInfo documents and appends the packaged text after them, and Read relies on that order.
 */
using System.Text;
using QZ.Client.data;
using QZ.Client.hotupdate;

namespace QZ.Fuzz.Targets;

/// The downloaded version file "ServerInfo.xml", and the packaged "Version" text read from
/// the same bytes (that one never refuses: a field it cannot find is empty).
public sealed class VersionFileTarget : FuzzTarget
{
    private readonly List<byte[]> seeds = [];

    public VersionFileTarget(int seed)
    {
        DataLog.ErrorSink = _ => { };
        var random = new Random(seed);
        for (int i = 0; i < 8; i++)
        {
            var info = new ServerInfo();
            // Seed i gets i % 3 + 1 versions with i % 4 patch sets each: i = 7 gives two versions
            // of three sets, and i = 4 gives two versions with none.
            for (int v = 0; v <= i % 3; v++)
            {
                var version = new GameVersion { Version = $"1.{v}.{random.Next(10)}" };
                for (int p = 0; p < i % 4; p++)
                {
                    var patches = new Patches { Version = (p + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), Des = "修复" + p };
                    // The bound is drawn anew on each pass, so a set gets one to three files: the
                    // second is added with a chance of 2/3, the third then with 1/3.
                    for (int f = 0; f < 1 + random.Next(3); f++)
                    {
                        patches.Files.Add(new Patch { Name = "ui" + f, Url = "http://127.0.0.1/b/ui" + f, Platform = "linux", Md5 = "0123456789abcdef0123456789abcdef", SizeText = random.Next(1, 9999).ToString(System.Globalization.CultureInfo.InvariantCulture) });
                    }
                    version.Patches.Add(patches);
                }
                info.GameVersion.Add(version);
            }
            seeds.Add(Encoding.UTF8.GetBytes(info.ToXmlText()));
        }
        seeds.Add(RepoFiles.Read("content/defaults/Version"));
    }

    public override string Name => "version";

    public override IReadOnlyList<byte[]> Seeds => seeds;

    public override long AllocationBytesPerInputByte => 256;

    protected override IReadOnlyList<byte[]> Dictionary => XmlTokens.All;

    public override void Read(int seedIndex, byte[] input)
    {
        string text = Encoding.UTF8.GetString(input);
        PackagedVersion.Parse(text);
        // The last seed is the packaged text, which is not XML, so its mutations skip the
        // deserialiser.
        if (seedIndex < seeds.Count - 1)
        {
            var info = (ServerInfo)XMLTools.XmlDeSerText(text, typeof(ServerInfo));
            foreach (GameVersion version in info.GameVersion)
            {
                foreach (Patches patches in version.Patches)
                {
                    foreach (Patch patch in patches.Files)
                    {
                        // The value is discarded; the getter is called so that an exception it
                        // throws on a mutated size surfaces here.
                        _ = patch.Size;
                    }
                }
            }
        }
    }

    public override bool IsRefusal(Exception e) => XmlRefusals.IsRefusal(e);
}
