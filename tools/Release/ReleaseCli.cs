using System.CommandLine;
using Amazon.Runtime;
using Amazon.S3;

namespace QZ.Release;

/// The developer's release commands against S3-compatible object storage. Credentials,
/// endpoint and bucket come from the settings file (--settings) or QZ_Oss__* variables.
public static class ReleaseCli
{
    public const int Failed = 1;

    /// Runs the command line; `environment` replaces the process environment (tests).
    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error, IDictionary<string, string?>? environment = null)
    {
        var settings = new Option<string?>("--settings") { Description = "JSON settings file with an \"Oss\" section", Recursive = true };
        var root = new RootCommand("QZ release tools: hot-update files in object storage") { settings };

        var key = new Option<string>("--key") { Description = "object key in the bucket", Required = true };
        var file = new Option<string>("--file") { Description = "local file", Required = true };
        var upload = new Command("upload", "upload a local file") { key, file };
        upload.SetAction((r, t) => Guard(r, settings, error, environment, async s =>
        {
            string path = r.GetValue(file)!;
            if (!File.Exists(path))
            {
                error.WriteLine("上传的文件不存在:" + path);
                return Failed;
            }
            await s.PutFileAsync(r.GetValue(key)!, path, Progress.For(output, "upload " + r.GetValue(key)), t);
            output.WriteLine("文件" + r.GetValue(key) + "上传成功!!!");
            return 0;
        }));

        var textKey = new Option<string>("--key") { Description = "object key in the bucket", Required = true };
        var text = new Option<string>("--text") { Description = "text to store as UTF-8", Required = true };
        var uploadText = new Command("upload-text", "upload a text") { textKey, text };
        uploadText.SetAction((r, t) => Guard(r, settings, error, environment, async s =>
        {
            await s.PutTextAsync(r.GetValue(textKey)!, r.GetValue(text)!, t);
            output.WriteLine("字符串上传成功!!!");
            return 0;
        }));

        var getKey = new Option<string>("--key") { Description = "object key in the bucket", Required = true };
        var saveTo = new Option<string>("--out") { Description = "file to write", Required = true };
        var download = new Command("download", "download an object into a file") { getKey, saveTo };
        download.SetAction((r, t) => Guard(r, settings, error, environment, async s =>
        {
            await s.GetToFileAsync(r.GetValue(getKey)!, r.GetValue(saveTo)!, Progress.For(output, "download " + r.GetValue(getKey)), t);
            output.WriteLine("下载完成");
            return 0;
        }));

        var prefix = new Option<string?>("--prefix") { Description = "only keys starting with this" };
        var list = new Command("list", "list the keys of the bucket") { prefix };
        list.SetAction((r, t) => Guard(r, settings, error, environment, async s =>
        {
            foreach (string k in await s.ListAsync(r.GetValue(prefix), t))
                output.WriteLine(k);
            return 0;
        }));

        var keys = new Option<string[]>("--key") { Description = "object key; repeat for several", Required = true, AllowMultipleArgumentsPerToken = true };
        var delete = new Command("delete", "delete one object or several in one request") { keys };
        delete.SetAction((r, t) => Guard(r, settings, error, environment, async s =>
        {
            string[] all = r.GetValue(keys)!;
            if (all.Length == 1)
            {
                await s.DeleteAsync(all[0], t);
                output.WriteLine("deleted " + all[0]);
                return 0;
            }
            var refused = await s.DeleteManyAsync(all, t);
            foreach (string k in all.Except(refused))
                output.WriteLine("deleted " + k);
            foreach (string k in refused)
                error.WriteLine("删除多个文件的错误:" + k);
            return refused.Count == 0 ? 0 : Failed;
        }));

        var bucketDir = new Option<string>("--bucket-dir") { Description = "local bucket folder written by the content tool", Required = true };
        var allowNoHotFix = new Option<bool>("--allow-no-hotfix") { Description = "publish a patch set without the hot-fix bundle" };
        var publish = new Command("publish", "publish the newest patch set: its files, then the version file") { bucketDir, allowNoHotFix };
        publish.SetAction((r, t) => Guard(r, settings, error, environment, async s =>
        {
            var keysWritten = await new PatchPublisher(s, output).PublishAsync(r.GetValue(bucketDir)!, !r.GetValue(allowNoHotFix), t);
            output.WriteLine($"published {keysWritten.Count} objects");
            return 0;
        }));

        root.Add(upload);
        root.Add(uploadText);
        root.Add(download);
        root.Add(list);
        root.Add(delete);
        root.Add(publish);
        var parsed = root.Parse(args);
        return await parsed.InvokeAsync(new InvocationConfiguration { Output = output, Error = error });
    }

    private static async Task<int> Guard(ParseResult result, Option<string?> settings, TextWriter error,
        IDictionary<string, string?>? environment, Func<ObjectStore, Task<int>> run)
    {
        OSSConfig config;
        try
        {
            config = OSSConfig.Load(result.GetValue(settings), environment);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or FormatException)
        {
            error.WriteLine("settings: " + e.Message);
            return Failed;
        }
        if (config.Missing() is { Count: > 0 } missing)
        {
            error.WriteLine("settings missing: " + string.Join(", ", missing) + " (settings file or QZ_Oss__* environment variables)");
            return Failed;
        }
        try
        {
            using var store = new ObjectStore(config);
            return await run(store);
        }
        catch (AmazonS3Exception e)
        {
            error.WriteLine("存储服务错误:" + e.ErrorCode + " " + e.Message);
        }
        catch (Exception e) when (e is AmazonServiceException or AmazonClientException or IOException or UnauthorizedAccessException or InvalidDataException or HttpRequestException)
        {
            error.WriteLine("错误:" + e.Message);
        }
        return Failed;
    }
}
