using System.Security.Cryptography;
using QZ.Client.startup;

namespace QZ.Client.hotupdate;

/// MD5 digests of files as 32 lowercase hexadecimal digits.
public class MD5Manager : Singleton<MD5Manager>
{
    /// The digest of the file's bytes, or "" (no digest) when it cannot be read.
    public string BuildFileMd5(string filePath)
    {
        var (md5, error) = Digest(filePath);
        if (error != null)
        {
            HotLog.Error(error);
        }

        return md5;
    }

    /// The digest of the file's bytes, or "" and why it could not be read. Writes no log, so
    /// it may run on a pool thread.
    public static (string Md5, string? Error) Digest(string filePath)
    {
        try
        {
            // No stream buffer: the digest reads in large blocks of its own.
            using var stream = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
            return (Convert.ToHexStringLower(MD5.HashData(stream)), null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return ("", e.Message);
        }
    }
}
