using System.Diagnostics;

namespace QZ.Client.Tests.hotupdate;

/// A tiny tmpfs mounted over a folder, to meet a disk that fills up or turns read-only in the
/// middle of a write for real. Mounting needs root, as the test machines run.
public sealed class SmallVolume : IDisposable
{
    public SmallVolume(string path, int kilobytes)
    {
        Path = path;
        Directory.CreateDirectory(path);
        Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", path);
    }

    public string Path { get; }

    public void MakeReadOnly() => Run("mount", "-o", "remount,ro", Path);

    public void Dispose() => Run("umount", "-l", Path);

    private static void Run(string command, params string[] args)
    {
        var start = new ProcessStartInfo(command) { RedirectStandardError = true, UseShellExecute = false };
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        string error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{command} {string.Join(' ', args)} failed (this test mounts a tmpfs and needs root): {error}");
        }
    }
}
