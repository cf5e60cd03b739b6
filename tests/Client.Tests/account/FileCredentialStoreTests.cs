/*
 * Tests the credential store against real files in a temporary folder. The store keeps the
 * enciphered secrets and their key in two separate files, and both are needed to read anything
 * back. Several tests go through a second instance or change the bytes on disk, so they check what
 * was written and not what an instance remembers.
 */
using QZ.Client.account;
using QZ.Engine.Logging;

namespace QZ.Client.Tests.account;

/// The file-based credential store: secrets survive a new instance, stay private and enciphered,
/// and a damaged store reads as empty instead of failing.
public sealed class FileCredentialStoreTests : IDisposable
{
    /// <summary>
    /// The random parent keeps test cases apart, and Dispose deletes that parent, not just the
    /// Credentials folder inside it.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "qz-cred-" + Guid.NewGuid().ToString("N"), "Credentials");
    private readonly MemoryLogSink sink = new();
    private readonly FileCredentialStore store;

    public FileCredentialStoreTests() => store = new FileCredentialStore(folder, new Log(null, sink));

    public void Dispose() => Directory.Delete(Path.GetDirectoryName(folder)!, true);

    [Fact]
    public void SecretsSurviveANewInstanceAndCanBeRemoved()
    {
        Assert.True(store.Set("a", "first"));
        Assert.True(store.Set("b", "second"));
        Assert.True(store.Set("a", "third"));

        var again = new FileCredentialStore(folder, new Log(null, sink));
        Assert.Equal(("third", "second"), (again.Get("a"), again.Get("b")));
        again.Remove("a");
        // The removal was made through the other instance, so the first one must look at the file
        // again and may not answer from memory.
        Assert.Null(store.Get("a"));
        Assert.Equal("second", store.Get("b"));
    }

    [Fact]
    public void FilesAreOnlyTheUsersAndHoldNoPlainText()
    {
        // Unix file modes do not exist on Windows, where GetUnixFileMode throws.
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        store.Set("key", "plain-secret");

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(store.StorePath));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(store.KeyPath));
        // A folder also needs the execute bit, without which its owner could not open the files in
        // it.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
        Assert.DoesNotContain("plain-secret", File.ReadAllText(store.StorePath));
        Assert.Equal(32, new FileInfo(store.KeyPath).Length);
    }

    [Theory]
    [InlineData("store")]
    [InlineData("key")]
    public void DamagedFilesReadAsEmptyWithAnErrorAndANewSecretStillSaves(string damaged)
    {
        store.Set("key", "secret");
        var path = damaged == "store" ? store.StorePath : store.KeyPath;
        var bytes = File.ReadAllBytes(path);
        // Flipping the bits of the last byte keeps the length the same, so the damage has to be
        // found from the content.
        bytes[^1] ^= 0xFF;
        File.WriteAllBytes(path, bytes);

        Assert.Null(store.Get("key"));
        Assert.NotEmpty(sink.Messages(LogLevel.Error));
        Assert.DoesNotContain(sink.Entries, e => e.Message.Contains("secret\"", StringComparison.Ordinal));
        // A damaged file must not lock the user out: the next Set has to leave a store and key
        // that work together again.
        Assert.True(store.Set("key", "new"));
        Assert.Equal("new", store.Get("key"));
    }
}
