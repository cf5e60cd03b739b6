/*
 * Builds the command tree of the release tool and maps each command to an exit code, 0 or Failed.
 * RunAsync creates one Context that every command builder captures, then parses the arguments and
 * invokes the matching handler. The storage commands run their handler inside Guard, which loads
 * the settings, owns the ObjectStore for the length of the command and prints expected failures as
 * one line. The window command bypasses Guard and loads its own developer settings, because it
 * needs no store to open.
 */
using System.CommandLine;
using Amazon.Runtime;
using Amazon.S3;
using QZ.Release.dev;

namespace QZ.Release;

/// The developer's release commands against S3-compatible object storage. Credentials,
/// endpoint and bucket come from the settings file (--settings) or QZ_Oss__* variables.
public static class ReleaseCli
{
    public const int Failed = 1;

    /// Runs the command line; `environment` replaces the process environment (tests).
    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error, IDictionary<string, string?>? environment = null)
    {
        // Recursive makes the option valid after a subcommand as well, as in "list --settings
        // file.json".
        var settings = new Option<string?>("--settings") { Description = "JSON settings file with an \"Oss\" section", Recursive = true };
        // The context holds the option object, not its value. The value exists only after parsing,
        // so each handler looks it up in its own parse result.
        var context = new Context(settings, output, error, environment);
        var root = new RootCommand("QZ release tools: hot-update files in object storage")
        {
            settings, Upload(context), UploadText(context), Download(context), List(context), Delete(context), Publish(context), Window(context),
        };
        // Help text and parse errors go to the given writers too, so a caller that passes its own
        // writers captures the whole output.
        return await root.Parse(args).InvokeAsync(new InvocationConfiguration { Output = output, Error = error });
    }

    private sealed record Context(Option<string?> Settings, TextWriter Output, TextWriter Error, IDictionary<string, string?>? Environment);

    /// <summary>
    /// Each call makes a new option. A handler must read the same instance that was added to its
    /// command, which is why the builders keep it in a local.
    /// </summary>
    private static Option<string> Key() => new("--key") { Description = "object key in the bucket", Required = true };

    private static Command Upload(Context c)
    {
        var key = Key();
        var file = new Option<string>("--file") { Description = "local file", Required = true };
        var command = new Command("upload", "upload a local file") { key, file };
        command.SetAction((r, t) => Guard(r, c, async store =>
        {
            string path = r.GetValue(file)!;
            string name = r.GetValue(key)!;
            // Checked before the transfer so that a wrong path gives a clear message and sends no
            // request.
            if (!File.Exists(path))
            {
                c.Error.WriteLine("上传的文件不存在:" + path);
                return Failed;
            }
            await store.PutFileAsync(name, path, Progress.For(c.Output, "upload " + name), t);
            c.Output.WriteLine("文件" + name + "上传成功!!!");
            return 0;
        }));
        return command;
    }

    private static Command UploadText(Context c)
    {
        var key = Key();
        var text = new Option<string>("--text") { Description = "text to store as UTF-8", Required = true };
        var command = new Command("upload-text", "upload a text") { key, text };
        command.SetAction((r, t) => Guard(r, c, async store =>
        {
            await store.PutTextAsync(r.GetValue(key)!, r.GetValue(text)!, t);
            c.Output.WriteLine("字符串上传成功!!!");
            return 0;
        }));
        return command;
    }

    private static Command Download(Context c)
    {
        var key = Key();
        var saveTo = new Option<string>("--out") { Description = "file to write", Required = true };
        var command = new Command("download", "download an object into a file") { key, saveTo };
        command.SetAction((r, t) => Guard(r, c, async store =>
        {
            string name = r.GetValue(key)!;
            await store.GetToFileAsync(name, r.GetValue(saveTo)!, Progress.For(c.Output, "download " + name), t);
            c.Output.WriteLine("下载完成");
            return 0;
        }));
        return command;
    }

    private static Command List(Context c)
    {
        // Without the option the value is null, and the whole bucket is listed.
        var prefix = new Option<string?>("--prefix") { Description = "only keys starting with this" };
        var command = new Command("list", "list the keys of the bucket") { prefix };
        command.SetAction((r, t) => Guard(r, c, async store =>
        {
            foreach (string k in await store.ListAsync(r.GetValue(prefix), t))
            {
                c.Output.WriteLine(k);
            }

            return 0;
        }));
        return command;
    }

    private static Command Delete(Context c)
    {
        // Both "--key a b" and "--key a --key b" give the two keys a and b.
        var keys = new Option<string[]>("--key") { Description = "object key; repeat for several", Required = true, AllowMultipleArgumentsPerToken = true };
        var command = new Command("delete", "delete one object or several in one request") { keys };
        command.SetAction((r, t) => Guard(r, c, async store =>
        {
            string[] all = r.GetValue(keys)!;
            // A single key uses the plain delete, whose failure arrives as an exception and is
            // printed by Guard. Several keys use the bulk delete, which returns refusals as a list
            // instead.
            if (all.Length == 1)
            {
                await store.DeleteAsync(all[0], t);
                c.Output.WriteLine("deleted " + all[0]);
                return 0;
            }
            var refused = await store.DeleteManyAsync(all, t);
            // Except is a set difference, so a key given twice is printed once. With keys a, b, c
            // and b refused, a and c are printed here and b goes to the error writer.
            foreach (string k in all.Except(refused))
            {
                c.Output.WriteLine("deleted " + k);
            }

            foreach (string k in refused)
            {
                c.Error.WriteLine("删除多个文件的错误:" + k);
            }

            // One refused key is enough to fail the command, although the other keys have been
            // deleted.
            return refused.Count == 0 ? 0 : Failed;
        }));
        return command;
    }

    private static Command Publish(Context c)
    {
        var bucketDir = new Option<string>("--bucket-dir") { Description = "local bucket folder written by the content tool", Required = true };
        var allowNoHotFix = new Option<bool>("--allow-no-hotfix") { Description = "publish a patch set without the hot-fix bundle" };
        var command = new Command("publish", "publish the newest patch set: its files, then the version file") { bucketDir, allowNoHotFix };
        command.SetAction((r, t) => Guard(r, c, async store =>
        {
            // The flag is inverted: leaving out --allow-no-hotfix passes true, so the publisher
            // demands the hot-fix bundle.
            var written = await new PatchPublisher(store, c.Output).PublishAsync(r.GetValue(bucketDir)!, !r.GetValue(allowNoHotFix), t);
            // The count includes the version file, so a patch set with three files prints 4.
            c.Output.WriteLine($"published {written.Count} objects");
            return 0;
        }));
        return command;
    }

    private static Command Window(Context c)
    {
        var screenshot = new Option<string?>("--screenshot") { Description = "write the last frame to this PNG" };
        var frames = new Option<int?>("--frames") { Description = "stop after this many frames" };
        var command = new Command("window", "open the upload tools' developer scene in a window") { screenshot, frames };
        // Synchronous: the window and its GL context belong to the thread that opens them.
        command.SetAction(r =>
        {
            OssDevSettings settings;
            try
            {
                // Only unreadable or malformed settings stop the command here. Missing storage
                // values do not, since the scene itself shows them as a status line.
                settings = OssDevSettings.FromEnvironment(r.GetValue(c.Settings), c.Environment);
            }
            catch (Exception e) when (e is IOException or InvalidDataException or FormatException)
            {
                c.Error.WriteLine("settings: " + e.Message);
                return Failed;
            }
            return OssWindow.Run(settings, r.GetValue(screenshot), r.GetValue(frames), c.Error) ? 0 : Failed;
        });
        return command;
    }

    // Loads the settings, opens the store and turns storage and file failures into one line.
    private static async Task<int> Guard(ParseResult result, Context c, Func<ObjectStore, Task<int>> run)
    {
        OSSConfig config;
        try
        {
            // Loading has its own try block so that a bad settings file is reported as a settings
            // problem, not as a storage or transfer error.
            config = OSSConfig.Load(result.GetValue(c.Settings), c.Environment);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or FormatException)
        {
            c.Error.WriteLine("settings: " + e.Message);
            return Failed;
        }
        // This has to come before the store is built: the ObjectStore constructor throws
        // ArgumentException for missing settings, and the filters below do not catch that type.
        if (config.Missing() is { Count: > 0 } missing)
        {
            c.Error.WriteLine("settings missing: " + string.Join(", ", missing) + " (settings file or QZ_Oss__* environment variables)");
            return Failed;
        }
        try
        {
            using var store = new ObjectStore(config);
            // The await keeps the store alive until the command has finished. Returning the task
            // directly would dispose the client while a transfer is still running.
            return await run(store);
        }
        catch (AmazonS3Exception e)
        {
            // This type derives from AmazonServiceException, so it must be caught ahead of the
            // general handler for the service's error code to be printed.
            c.Error.WriteLine("存储服务错误:" + e.ErrorCode + " " + e.Message);
        }
        catch (Exception e) when (e is AmazonServiceException or AmazonClientException or IOException or UnauthorizedAccessException or InvalidDataException or HttpRequestException)
        {
            // Only the listed types become a line and an exit code. Anything else, cancellation
            // included, leaves this method as an exception.
            c.Error.WriteLine("错误:" + e.Message);
        }
        return Failed;
    }
}
