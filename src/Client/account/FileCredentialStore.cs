/*
 * Keeps a dictionary of secrets as JSON, enciphered as a single blob. Get, Set and Remove hold
 * nothing in memory between calls: each deciphers the file through ReadEntries, and a change goes
 * back whole through WriteEntries. Writing prepares the folder first, then the key, then the
 * store, since each step relies on the one before. Expected file, cipher and JSON failures are
 * logged and turned into null or false. There is no locking, so callers must not overlap changes.
 */
using System.Security.Cryptography;
using System.Text.Json;
using QZ.Engine.Logging;

namespace QZ.Client.account;

/// Credential store for desktop systems without a keyring we can rely on: one file of secrets
/// enciphered with AES-256-GCM under a random key that lives in a second file. Both files and
/// their folder are readable only by the user (modes 600 and 700 on Unix).
public sealed class FileCredentialStore : ICredentialStore
{
    private const int KeySize = 32;
    private const int NonceSize = 12;
    private const int TagSize = 16;
    private const UnixFileMode FileMode600 = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    /// <summary>
    /// The execute bit lets the owner enter the folder: 600 plus 100 gives 700.
    /// </summary>
    private const UnixFileMode DirMode700 = FileMode600 | UnixFileMode.UserExecute;

    private readonly string storePath;
    private readonly string keyPath;
    private readonly Log log;

    public FileCredentialStore(string folder, Log log)
    {
        storePath = Path.Combine(folder, "credentials.bin");
        keyPath = Path.Combine(folder, "credentials.key");
        this.log = log;
    }

    public string StorePath => storePath;

    public string KeyPath => keyPath;

    public string? Get(string key)
    {
        var entries = ReadEntries();
        return entries != null && entries.TryGetValue(key, out var secret) ? secret : null;
    }

    public bool Set(string key, string secret)
    {
        var entries = ReadEntries() ?? new Dictionary<string, string>();
        entries[key] = secret;
        return WriteEntries(entries);
    }

    public void Remove(string key)
    {
        var entries = ReadEntries();
        // The file is rewritten only when an entry was really removed.
        if (entries != null && entries.Remove(key))
        {
            WriteEntries(entries);
        }
    }

    private Dictionary<string, string>? ReadEntries()
    {
        if (!File.Exists(storePath) || !File.Exists(keyPath))
        {
            return null;
        }

        try
        {
            var key = File.ReadAllBytes(keyPath);
            var blob = File.ReadAllBytes(storePath);
            // The smallest accepted blob is 12 + 16 = 28 bytes, so the length computed below
            // cannot be negative.
            if (key.Length != KeySize || blob.Length < NonceSize + TagSize)
            {
                throw new CryptographicException("credential files have the wrong size");
            }

            var plain = new byte[blob.Length - NonceSize - TagSize];
            using var aes = new AesGcm(key, TagSize);
            // Blob layout: nonce in bytes 0 to 11, tag in 12 to 27, ciphertext from 28. A wrong
            // key or altered byte fails the tag check and throws, which ends in null.
            aes.Decrypt(blob.AsSpan(0, NonceSize), blob.AsSpan(NonceSize + TagSize), blob.AsSpan(NonceSize, TagSize), plain);
            return JsonSerializer.Deserialize<Dictionary<string, string>>(plain) ?? new Dictionary<string, string>();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException or JsonException)
        {
            // The message names the failure, never the contents.
            log.Error("credential store unreadable: " + e.Message);
            return null;
        }
    }

    private bool WriteEntries(Dictionary<string, string> entries)
    {
        try
        {
            EnsureFolder();
            var key = LoadOrCreateKey();
            var plain = JsonSerializer.SerializeToUtf8Bytes(entries);
            // GCM ciphertext is as long as its plaintext: the 9 bytes of {"a":"b"} make a 37-byte
            // blob.
            var blob = new byte[NonceSize + TagSize + plain.Length];
            // The key is reused across writes, so each write needs a fresh nonce; repeating one
            // under the same key breaks GCM's protection.
            RandomNumberGenerator.Fill(blob.AsSpan(0, NonceSize));
            using (var aes = new AesGcm(key, TagSize))
            {
                aes.Encrypt(blob.AsSpan(0, NonceSize), plain, blob.AsSpan(NonceSize + TagSize), blob.AsSpan(NonceSize, TagSize));
            }

            // Clears the serialized copy of the secrets; the dictionary's strings stay until
            // collected.
            CryptographicOperations.ZeroMemory(plain);
            WritePrivate(storePath, blob);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException)
        {
            log.Error("credential store not written: " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// Returns the stored key if it has 32 bytes, otherwise saves a random one before returning it.
    /// A blob enciphered under a replaced key can no longer be read.
    /// </summary>
    private byte[] LoadOrCreateKey()
    {
        if (File.Exists(keyPath))
        {
            var existing = File.ReadAllBytes(keyPath);
            if (existing.Length == KeySize)
            {
                RestrictMode(keyPath, FileMode600);
                return existing;
            }
            log.Error("credential key has the wrong size; a new key replaces it");
        }
        var key = RandomNumberGenerator.GetBytes(KeySize);
        WritePrivate(keyPath, key);
        return key;
    }

    private void EnsureFolder()
    {
        var folder = Path.GetDirectoryName(storePath)!;
        if (Directory.Exists(folder))
        {
            RestrictMode(folder, DirMode700);
            return;
        }
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
        }
        else
        {
            Directory.CreateDirectory(folder, DirMode700);
        }
    }

    // Written beside the target and moved over it, so a crash never leaves half a file,
    // and created with mode 600 so the bytes are never readable by others, not even briefly.
    private static void WritePrivate(string path, byte[] bytes)
    {
        var temp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = FileMode600;
        }

        using (var stream = new FileStream(temp, options))
        {
            stream.Write(bytes);
            // Flushes through to the disk before the move, so the target name is not given to
            // unwritten data.
            stream.Flush(true);
        }
        // UnixCreateMode applies only to a newly created file; a leftover temp file keeps its old
        // mode and is tightened here.
        RestrictMode(temp, FileMode600);
        File.Move(temp, path, true);
    }

    private static void RestrictMode(string path, UnixFileMode mode)
    {
        if (!OperatingSystem.IsWindows() && File.GetUnixFileMode(path) != mode)
        {
            File.SetUnixFileMode(path, mode);
        }
    }
}
