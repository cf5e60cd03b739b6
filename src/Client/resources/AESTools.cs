using System.Security.Cryptography;
using System.Text;

namespace QZ.Client.resources;

/// The bundle cipher: AES-256-CBC with PKCS#7, key from the platform's extended PBKDF1
/// (PasswordDeriveBytes, SHA-1, 100 iterations) so that bundles enciphered by other tools read.
/// An enciphered file is the UTF-8 header "AESEncrypt" followed by the ciphertext of the plain file.
public static class AESTools
{
    public const string AESHead = "AESEncrypt";
    private static readonly byte[] headBytes = Encoding.UTF8.GetBytes(AESHead);

    private static bool isEncrypt;
    private static byte[] salt = [];
    private static byte[] iv = [];
    private static string password = AESSettings.DefaultPassword;

    static AESTools() => Configure(new AESSettings());

    public static bool IsEncrypt => isEncrypt;

    /// The bundle password of the deployment; callers pass it as the key.
    public static string Password => password;

    /// Applies the deployment's cipher settings; throws when salt or IV are malformed.
    public static void Configure(AESSettings settings)
    {
        (salt, iv) = settings.DecodeSaltAndIV();
        password = settings.Password;
        QZ.Engine.World.Current?.Log.AddSecret(password);
        isEncrypt = settings.Encrypt;
    }

    public static byte[] AESEncrypt(byte[] bytes, string key)
    {
        if (bytes == null || bytes.Length == 0)
        {
            throw new ArgumentException("明文不得为空");
        }

        return Run(bytes, key, encrypt: true);
    }

    public static byte[] AESDecrypt(byte[] bytes, string key)
    {
        if (bytes == null || bytes.Length == 0)
        {
            throw new ArgumentException("密文不得为空");
        }

        return Run(bytes, key, encrypt: false);
    }

    /// The extended PBKDF1 key: 32 bytes, past SHA-1's 20, exactly as the platform generator gives them.
    public static byte[] DeriveKey(string key)
    {
#pragma warning disable SYSLIB0041 // the obsolete generator is the one other tools used; its output must match
        using var generator = new PasswordDeriveBytes(Encoding.UTF8.GetBytes(key), salt, "SHA1", 100);
        return generator.GetBytes(32);
#pragma warning restore SYSLIB0041
    }

    private static byte[] Run(byte[] bytes, string key, bool encrypt)
    {
        if (string.IsNullOrEmpty(key))
        {
            throw new ArgumentException("密钥不得为空");
        }

        using var aes = Aes.Create();
        aes.Mode = CipherMode.CBC;
        aes.Padding = PaddingMode.PKCS7;
        aes.KeySize = 256;
        aes.BlockSize = 128;
        aes.Key = DeriveKey(key);
        aes.IV = iv;
        try
        {
            using var transform = encrypt ? aes.CreateEncryptor() : aes.CreateDecryptor();
            return transform.TransformFinalBlock(bytes, 0, bytes.Length);
        }
        finally
        {
            aes.Clear();
        }
    }

    /// Whether the bytes start with the enciphered-file header.
    public static bool HasHead(ReadOnlySpan<byte> bytes) => bytes.StartsWith(headBytes);

    /// Header + ciphertext, the form of an enciphered bundle file.
    public static byte[] EncryptWithHead(byte[] plain, string key)
    {
        byte[] cipher = AESEncrypt(plain, key);
        var result = new byte[headBytes.Length + cipher.Length];
        headBytes.CopyTo(result, 0);
        cipher.CopyTo(result, headBytes.Length);
        return result;
    }

    /// The plaintext of an enciphered file, or null when it lacks the header or cannot be read.
    public static byte[]? AESFileByteDecrypt(string path, string key)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            var head = new byte[headBytes.Length];
            if (stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) != head.Length
                || Encoding.UTF8.GetString(head) != AESHead)
            {
                return null;
            }

            var rest = new byte[stream.Length - head.Length];
            stream.ReadExactly(rest);
            return AESDecrypt(rest, key);
        }
        catch (Exception e)
        {
            ResLog.Error(e.Message);
            return null;
        }
    }

    /// Enciphers a file in place; a file that already has the header is left unchanged.
    public static void AESFileEncrypt(string path, string key)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite);
            byte[] old = ReadAll(stream);
            if (HasHead(old))
            {
                return;
            }

            byte[] result = EncryptWithHead(old, key);
            Rewrite(stream, result);
        }
        catch (Exception e)
        {
            ResLog.Error(e.Message);
        }
    }

    /// Deciphers a file in place; a file without the header is left unchanged.
    public static void AESFileDecrypt(string path, string key)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite);
            byte[] old = ReadAll(stream);
            if (!HasHead(old))
            {
                return;
            }

            byte[] plain = AESDecrypt(old[headBytes.Length..], key);
            Rewrite(stream, plain);
        }
        catch (Exception e)
        {
            ResLog.Error(e.Message);
        }
    }

    private static byte[] ReadAll(FileStream stream)
    {
        var bytes = new byte[stream.Length];
        stream.Position = 0;
        stream.ReadExactly(bytes);
        return bytes;
    }

    // The new content is computed before the file is touched, so a cipher failure loses nothing.
    private static void Rewrite(FileStream stream, byte[] content)
    {
        stream.SetLength(0);
        stream.Position = 0;
        stream.Write(content);
    }
}
