using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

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
        Port = FreePort();
        string server = Path.Combine(RepoRoot(), "tools", "s3", "node_modules", ".bin", "s3rver");
        if (!File.Exists(server))
        {
            throw new InvalidOperationException("s3rver is not installed: run npm ci in tools/s3");
        }

        var start = new ProcessStartInfo(server)
        {
            ArgumentList = { "-d", folder, "-a", "127.0.0.1", "-p", Port.ToString(), "-s", "--configure-bucket", Bucket },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        process = Process.Start(start)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        WaitUntilListening();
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
                process.Kill(entireProcessTree: true);
            }

            process.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
        process.Dispose();
        try
        {
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
        }
    }

    public static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "QZ.sln")))
            {
                return dir.FullName;
            }
        }
        throw new DirectoryNotFoundException("QZ.sln not found above " + AppContext.BaseDirectory);
    }

    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private void WaitUntilListening()
    {
        var end = System.Environment.TickCount64 + 20000;
        while (System.Environment.TickCount64 < end)
        {
            if (process.HasExited)
            {
                throw new InvalidOperationException("s3rver exited with " + process.ExitCode);
            }

            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, Port);
                return;
            }
            catch (SocketException)
            {
                Thread.Sleep(50);
            }
        }
        throw new TimeoutException("s3rver did not start");
    }
}
