/*
 * Runs the release tool's commands in process through ReleaseCli and compares exit codes, printed
 * text and bucket contents. Run supplies the fixture's settings as environment values; tests that
 * need other settings call ReleaseCli.RunAsync themselves. The patch tests first build a bucket
 * folder with PatchCommand and then publish it, and one goes on to update a PlayerRig from the
 * result. The server and its bucket are shared by the whole class, while the local folder is new
 * for each test, so a test must allow for keys that another one left behind.
 */
using QZ.ContentBuilder;
using QZ.ContentBuilder.Patch;

namespace QZ.Release.Tests;

/// The release commands against a real S3-compatible server on loopback, then a player's
/// update from the published bucket.
[Collection(ReleaseCollection.Name)]
[Trait("Category", "Server")]
public sealed class ReleaseToolTests : IClassFixture<S3rverFixture>, IDisposable
{
    private readonly S3rverFixture s3;
    private readonly string folder = Path.Combine(Path.GetTempPath(), "qz-release-" + Guid.NewGuid().ToString("N"));

    public ReleaseToolTests(S3rverFixture s3)
    {
        this.s3 = s3;
        Directory.CreateDirectory(folder);
    }

    public void Dispose() => Directory.Delete(folder, true);

    private async Task<(int Code, string Out, string Err)> Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = await ReleaseCli.RunAsync(args, output, error, s3.Environment());
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public async Task UploadListDownloadAndDeleteRoundTrip()
    {
        // The fixed seed gives the same bytes on each run, so a failed comparison can be repeated.
        var body = new byte[300_000];
        new Random(5).NextBytes(body);
        string local = Path.Combine(folder, "big.bin");
        File.WriteAllBytes(local, body);

        var upload = await Run("upload", "--key", "rt/big.bin", "--file", local);
        Assert.Equal(0, upload.Code);
        Assert.Contains("upload rt/big.bin 100%", upload.Out);
        Assert.Contains("文件rt/big.bin上传成功!!!", upload.Out);
        Assert.Equal(0, (await Run("upload-text", "--key", "rt/note.txt", "--text", "补丁说明")).Code);
        Assert.Equal(0, (await Run("upload-text", "--key", "rt/other.txt", "--text", "x")).Code);

        var list = await Run("list", "--prefix", "rt/");
        // Sorted before comparing, so the test does not depend on the order in which the keys are
        // listed.
        Assert.Equal(["rt/big.bin", "rt/note.txt", "rt/other.txt"], list.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries).Order());

        string back = Path.Combine(folder, "back.bin");
        var download = await Run("download", "--key", "rt/big.bin", "--out", back);
        Assert.Equal(0, download.Code);
        Assert.Contains("download rt/big.bin 100%", download.Out);
        Assert.Equal(body, File.ReadAllBytes(back));
        using (var http = new HttpClient())
        {
            // Read with a plain HTTP client and no credentials, as a player would; the Chinese
            // text also shows that the encoding survives.
            Assert.Equal("补丁说明", await http.GetStringAsync(s3.PublicUrl + "/rt/note.txt"));
        }

        Assert.Equal(0, (await Run("delete", "--key", "rt/big.bin")).Code);
        // One delete command takes several keys; the empty listing below proves that both are
        // gone.
        Assert.Equal(0, (await Run("delete", "--key", "rt/note.txt", "--key", "rt/other.txt")).Code);
        Assert.Equal("", (await Run("list", "--prefix", "rt/")).Out);
    }

    [Fact]
    public async Task MissingSettingsAndFilesAreNamed()
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // Only the end point is given, so the error has to name the other settings. The variable
        // QZ_Oss__EndPoint stands for the setting Oss:EndPoint.
        int code = await ReleaseCli.RunAsync(["list"], output, error, new Dictionary<string, string?> { ["QZ_Oss__EndPoint"] = s3.EndPoint });
        Assert.Equal(1, code);
        Assert.Contains("Oss:AccessKeyId", error.ToString());
        Assert.Contains("Oss:BucketName", error.ToString());

        var missing = await Run("upload", "--key", "x", "--file", Path.Combine(folder, "none.bin"));
        Assert.Equal(1, missing.Code);
        Assert.Contains("上传的文件不存在:", missing.Err);
        var absent = await Run("download", "--key", "no/such/key", "--out", Path.Combine(folder, "none.bin"));
        Assert.Equal(1, absent.Code);
        // A failed download must not leave an empty or partial file at the output path.
        Assert.False(File.Exists(Path.Combine(folder, "none.bin")));
    }

    [Fact]
    public async Task SettingsFileGivesTheCredentialsAndTheSecretIsNeverPrinted()
    {
        string settings = Path.Combine(folder, "release.json");
        File.WriteAllText(settings, $$"""{ "Oss": { "AccessKeyId": "S3RVER", "AccessKeySecret": "S3RVER", "EndPoint": "{{s3.EndPoint}}", "BucketName": "{{S3rverFixture.Bucket}}" } }""");
        var output = new StringWriter();
        var error = new StringWriter();

        // The environment is empty, so exit code 0 is possible only if the settings came from the
        // file.
        int code = await ReleaseCli.RunAsync(["list", "--settings", settings], output, error, new Dictionary<string, string?>());

        Assert.Equal(0, code);
        // String interpolation calls ToString, so a config placed in a message must not carry the
        // secret with it.
        var shown = new OSSConfig { ossAccessKeyId = "AKID", ossAccessKeySecret = "top-secret-value", ossAccessEndPoint = s3.EndPoint, ossAccessBucketName = "b" };
        Assert.DoesNotContain("top-secret-value", shown.ToString());
    }

    [Fact]
    public async Task PublishedPatchSetUpdatesAPlayer()
    {
        using var bundles = new BundleSet(7);
        string bucket = Path.Combine(folder, "bucket");
        Assert.Equal(0, ContentTool.Run([new PatchCommand()], ["patch", "--bundles", bundles.Folder, "--bucket", bucket, "--version", "1.0.0"], TextWriter.Null, TextWriter.Null));

        var publish = await Run("publish", "--bucket-dir", bucket);
        Assert.Equal(0, publish.Code);
        // Progress is printed in steps, and the line ending in 100% marks a finished upload, so
        // these lines give the files in upload order.
        var uploads = publish.Out.Split('\n').Where(l => l.EndsWith(" 100%", StringComparison.Ordinal)).ToList();
        // One upload for each bundle plus one for the server info.
        Assert.Equal(bundles.Names.Length + 1, uploads.Count);
        // The server info has to go last: once a player can read it, the bundles it leads to are
        // already in the bucket.
        Assert.Equal($"upload {PatchLayout.ServerInfoKey} 100%", uploads[^1]);

        using var player = new PlayerRig(s3.PublicUrl);
        Assert.Equal(bundles.Names.Length, player.Update());
        foreach (string name in bundles.Names)
        {
            Assert.Equal(bundles.Bytes(name), File.ReadAllBytes(Path.Combine(player.Download, name)));
        }

        // The patch command was given no address, so the public base was added after the set was
        // built.
        Assert.StartsWith(s3.PublicUrl + "/", player.Patch.CurrentPatches!.Files[0].Url);
        // The files are now in the player's download folder, so a second check wants nothing.
        Assert.Equal(0, player.Update());
    }

    /// <summary>
    /// The refusal is the text expected in the error output, and null means that publishing
    /// succeeds. An unsigned module is refused even when no public key is set; a signature by
    /// another key is refused once there is a key to compare with.
    /// </summary>
    [Theory]
    [InlineData("unsigned", false, "not signed")]
    [InlineData("other-signer", true, "does not match")]
    [InlineData("signed", true, null)]
    public async Task PublishChecksTheModuleSignature(string module, bool withKey, string? refusal)
    {
        using var bundles = new BundleSet(9);
        var dll = new byte[5000];
        using var other = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
        var signer = module switch { "unsigned" => null, "other-signer" => other, _ => BundleSet.Signer };
        // Replaced before the patch command runs, so the set describes this very file and the
        // signature is the one thing left to refuse.
        File.WriteAllBytes(Path.Combine(bundles.Folder, BundleSet.HotFix), BundleSet.ModuleBundle(dll, signer));
        string bucket = Path.Combine(folder, "bucket");
        ContentTool.Run([new PatchCommand()], ["patch", "--bundles", bundles.Folder, "--bucket", bucket], TextWriter.Null, TextWriter.Null);
        var environment = s3.Environment();
        if (withKey)
        {
            environment["QZ_HotFix__PublicKey"] = BundleSet.PublicKeyPem;
        }

        var output = new StringWriter();
        var error = new StringWriter();

        int code = await ReleaseCli.RunAsync(["publish", "--bucket-dir", bucket], output, error, environment);

        Assert.Equal(refusal == null ? 0 : 1, code);
        if (refusal != null)
        {
            Assert.Contains(refusal, error.ToString());
        }
    }

    [Fact]
    public async Task PublishRefusesASetWithoutTheHotFixBundleOrWithAChangedFile()
    {
        // An earlier test may have published to the shared bucket, and its server info would break
        // the last assertion. The exit code is ignored because the key may not exist.
        await Run("delete", "--key", PatchLayout.ServerInfoKey);
        using var contentOnly = new BundleSet(8, "framework_res_uiprefabs");
        string bucket = Path.Combine(folder, "bucket");
        ContentTool.Run([new PatchCommand()], ["patch", "--bundles", contentOnly.Folder, "--bucket", bucket, "--version", "1.0.0", "--patch", "1"], TextWriter.Null, TextWriter.Null);

        var noHotFix = await Run("publish", "--bucket-dir", bucket);
        Assert.Equal(1, noHotFix.Code);
        Assert.Contains("hot-fix", noHotFix.Err);

        string file = Path.Combine(bucket, PatchLayout.FileKey("1.0.0", "1", "framework_res_uiprefabs"));
        // The extra text changes the file after the set was described, so it no longer agrees with
        // its record.
        File.AppendAllText(file, "changed after the build");
        // The flag lifts the refusal seen above, so that publishing gets as far as comparing the
        // file.
        var changed = await Run("publish", "--bucket-dir", bucket, "--allow-no-hotfix");
        Assert.Equal(1, changed.Code);
        Assert.Contains("differs", changed.Err);
        // Neither refused run may leave a server info behind, or players would be sent to an
        // incomplete set.
        Assert.DoesNotContain(PatchLayout.ServerInfoKey, (await Run("list")).Out);
    }
}
