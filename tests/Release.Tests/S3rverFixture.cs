/*
 * Starts an s3rver process for the tests and hands out its address and settings. The constructor
 * blocks until the server prints the port it bound, and throws if the server exits or stays silent
 * for 30 seconds. Port, and with it EndPoint, PublicUrl and Environment, can therefore be used as
 * soon as the fixture exists. Dispose stops the process before it deletes the data folder.
 */
using System.Diagnostics;

namespace QZ.Release.Tests;

/// A real S3-compatible server (s3rver from tools/s3) on 127.0.0.1 with a fresh folder and one
/// bucket, started for the test class and stopped after it.
public sealed class S3rverFixture : IDisposable
{
    public const string Bucket = "qz-patch";

    private readonly Process process;
    private readonly string folder = Path.Combine(Path.GetTempPath(), "qz-s3rver-" + Guid.NewGuid().ToString("N"));

    public S3rverFixture()
    {
        Directory.CreateDirectory(folder);
        string server = Path.Combine(RepoRoot(), "tools", "s3", "node_modules", ".bin", "s3rver");
        if (!File.Exists(server))
        {
            throw new InvalidOperationException("s3rver is not installed: run npm ci in tools/s3");
        }

        // Port 0: the server binds a free port itself and prints it, so no other process can
        // take the port between choosing it and listening on it.
        var start = new ProcessStartInfo(server)
        {
            ArgumentList = { "-d", folder, "-a", "127.0.0.1", "-p", "0", "-s", "--configure-bucket", Bucket },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Completed from the output reader's thread; the option keeps continuations from running
        // on that thread.
        var listening = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        var errors = new System.Text.StringBuilder();
        process = Process.Start(start)!;
        // The handlers are attached before BeginOutputReadLine, so the line with the port cannot
        // slip past. Data is null when the stream ends.
        process.OutputDataReceived += (_, e) =>
        {
            var match = e.Data is null ? null : ListeningLine.Match(e.Data);
            if (match is { Success: true })
            {
                listening.TrySetResult(int.Parse(match.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                // Lines arrive on another thread, and StringBuilder does not allow concurrent
                // writes.
                lock (errors)
                {
                    errors.AppendLine(e.Data);
                }
            }
        };
        process.EnableRaisingEvents = true;
        // An early exit faults the task, so the wait below throws with the error text gathered so
        // far instead of using up its time. After a normal start the task is already complete, and
        // the exit caused by Dispose changes nothing.
        process.Exited += (_, _) => listening.TrySetException(new InvalidOperationException("s3rver exited: " + errors));
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!listening.Task.Wait(TimeSpan.FromSeconds(30)))
        {
            throw new TimeoutException("s3rver did not start: " + errors);
        }
        Port = listening.Task.Result;
    }

    public int Port { get; }

    public string EndPoint => $"http://127.0.0.1:{Port}";

    public string PublicUrl => $"{EndPoint}/{Bucket}";

    /// The tool's settings as the environment would give them.
    public Dictionary<string, string?> Environment() => new()
    {
        ["QZ_Oss__AccessKeyId"] = "S3RVER",
        ["QZ_Oss__AccessKeySecret"] = "S3RVER",
        ["QZ_Oss__EndPoint"] = EndPoint,
        ["QZ_Oss__BucketName"] = Bucket,
    };

    public OSSConfig Config() => OSSConfig.Load(null, Environment());

    public void Dispose()
    {
        try
        {
            if (!process.HasExited)
            {
                // Child processes are killed too, since one left running could hold the port and
                // the folder.
                process.Kill(entireProcessTree: true);
            }

            // Waits up to five seconds, so the server has stopped writing before its folder is
            // deleted.
            process.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
        process.Dispose();
        try
        {
            // Files still in use leave a folder in the temp directory but do not fail the tests.
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
        }
    }

    public static string RepoRoot()
    {
        // Climbs from the test output folder until a parent holds QZ.sln; Parent is null above the
        // drive root, which ends the loop.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "QZ.sln")))
            {
                return dir.FullName;
            }
        }
        throw new DirectoryNotFoundException("QZ.sln not found above " + AppContext.BaseDirectory);
    }

    private static readonly System.Text.RegularExpressions.Regex ListeningLine =
        new(@"listening on [^ ]*:(\d+)", System.Text.RegularExpressions.RegexOptions.CultureInvariant);
}
