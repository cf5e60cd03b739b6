/*
 * Checks AESTools on byte arrays and on files encrypted in place. Expected results come from
 * independent routes: the platform's own AES for the cipher, and a derivation written out at the
 * end of the class for the key. The cipher settings are process-wide, so the class joins the
 * shared-state collection and Dispose puts the defaults back. File tests work in a temporary
 * directory made for each test case and deleted afterwards.
 */
using System.Security.Cryptography;
using System.Text;
using QZ.Client.resources;

namespace QZ.Client.Tests.resources;

[Collection(SharedStateCollection.Name)]
public class AESToolsTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("qz-aes").FullName;

    public void Dispose()
    {
        // Configure changes settings that other tests read, so the defaults are restored whatever
        // the test did.
        AESTools.Configure(new AESSettings());
        Directory.Delete(dir, true);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(15)]
    [InlineData(16)]
    [InlineData(17)]
    [InlineData(100_000)]
    public void RoundTripPadsToWholeBlocks(int length)
    {
        byte[] plain = RandomNumberGenerator.GetBytes(length);
        byte[] cipher = AESTools.AESEncrypt(plain, AESTools.Password);
        // Padding adds 1 to 16 bytes, so a whole number of blocks still grows by one: 15 bytes
        // give 16, 16 give 32, 17 give 32, and 100,000 give 100,016.
        Assert.Equal((length / 16 + 1) * 16, cipher.Length);
        Assert.Equal(plain, AESTools.AESDecrypt(cipher, AESTools.Password));
    }

    [Fact]
    public void KeyIsTheExtendedPbkdf1OfPasswordAndSalt()
    {
        // PBKDF1 gives 20 bytes; the platform generator extends past them by hashing a counter
        // prefix with the second-to-last iteration's hash. Reproduce it independently.
        var settings = new AESSettings();
        byte[] salt = Convert.FromBase64String(settings.Salt);
        byte[] expected = ExtendedPbkdf1(Encoding.UTF8.GetBytes(settings.Password), salt, 100, 32);
        Assert.Equal(expected, AESTools.DeriveKey(settings.Password));
    }

    [Fact]
    public void CipherMatchesPlainAesWithTheDerivedKey()
    {
        byte[] plain = Encoding.UTF8.GetBytes("bundle bytes");
        using var aes = Aes.Create();
        aes.Key = AESTools.DeriveKey("k");
        byte[] expected = aes.EncryptCbc(plain, Convert.FromBase64String(AESSettings.DefaultIV));
        Assert.Equal(expected, AESTools.AESEncrypt(plain, "k"));
    }

    [Theory]
    [InlineData(true, "", "密钥不得为空")]
    [InlineData(true, null, "明文不得为空")]
    [InlineData(false, null, "密文不得为空")]
    public void EmptyInputsFail(bool encrypt, string? key, string message)
    {
        // A null key in the test data marks the empty-data cases: the bytes become empty and the
        // key is replaced by "k", so the data is the one thing wrong. The first case does the
        // reverse, with three bytes and an empty key.
        byte[] bytes = key == null ? [] : [1, 2, 3];
        key ??= "k";
        var e = Assert.Throws<ArgumentException>(() => encrypt ? AESTools.AESEncrypt(bytes, key) : AESTools.AESDecrypt(bytes, key));
        Assert.Equal(message, e.Message);
    }

    /// <summary>
    /// Plain CBC notices a wrong key through bad padding, which a wrong key can pass by chance,
    /// roughly once in 256. Data, keys and IV are constant here, so the outcome is the same on each
    /// run.
    /// </summary>
    [Fact]
    public void WrongKeyFailsToTheCaller() =>
        Assert.ThrowsAny<CryptographicException>(() => AESTools.AESDecrypt(AESTools.AESEncrypt(new byte[40], "a"), "b"));

    [Fact]
    public void FileEncryptDecryptInPlaceIsIdempotent()
    {
        string path = Path.Combine(dir, "b");
        byte[] plain = RandomNumberGenerator.GetBytes(1000);
        File.WriteAllBytes(path, plain);
        AESTools.AESFileEncrypt(path, "k");
        byte[] once = File.ReadAllBytes(path);
        // The header written by the first call makes the second leave the file alone; otherwise it
        // would be encrypted twice and one decryption would not restore it. Decrypting the now
        // headerless file again likewise changes nothing.
        AESTools.AESFileEncrypt(path, "k");
        Assert.Equal(once, File.ReadAllBytes(path));
        Assert.True(AESTools.HasHead(once));
        Assert.Equal(plain, AESTools.AESFileByteDecrypt(path, "k"));
        AESTools.AESFileDecrypt(path, "k");
        Assert.Equal(plain, File.ReadAllBytes(path));
        AESTools.AESFileDecrypt(path, "k");
        Assert.Equal(plain, File.ReadAllBytes(path));
    }

    [Theory]
    [InlineData("plain")]
    [InlineData("AESEn")]
    [InlineData("")]
    public void FileWithoutHeadDecryptsToNothing(string content)
    {
        string path = Path.Combine(dir, "p");
        File.WriteAllText(path, content);
        // A file without the complete header, an empty file and a missing path give null instead
        // of an exception, so callers have to check for it.
        Assert.Null(AESTools.AESFileByteDecrypt(path, "k"));
        Assert.Null(AESTools.AESFileByteDecrypt(Path.Combine(dir, "missing"), "k"));
    }

    [Fact]
    public void FailedDecryptInPlaceKeepsTheFile()
    {
        string path = Path.Combine(dir, "c");
        // The file carries a proper header, so decryption gets past that check and fails on the
        // key. The file must not be overwritten before decryption has succeeded.
        File.WriteAllBytes(path, AESTools.EncryptWithHead(new byte[50], "right"));
        byte[] before = File.ReadAllBytes(path);
        AESTools.AESFileDecrypt(path, "wrong");
        Assert.Equal(before, File.ReadAllBytes(path));
    }

    /// <summary>
    /// The cases cover text that is not Base64, a salt that decodes to just three bytes, and an IV
    /// of the wrong length for a 16-byte block. Configure refuses them itself, before any
    /// encryption is tried.
    /// </summary>
    [Theory]
    [InlineData("not base64!", AESSettings.DefaultIV)]
    [InlineData("AAAA", AESSettings.DefaultIV)]
    [InlineData(AESSettings.DefaultSalt, "AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA")]
    public void MalformedSaltOrIVSettingIsRefused(string salt, string iv) =>
        Assert.Throws<ArgumentException>(() => AESTools.Configure(new AESSettings { Salt = salt, IV = iv }));

    private static byte[] ExtendedPbkdf1(byte[] password, byte[] salt, int iterations, int count)
    {
        byte[] hash = SHA1.HashData([.. password, .. salt]);
        byte[] prev = hash;
        // The hash above counts as iteration 1, so 100 iterations mean 99 rounds here, and prev
        // ends as the hash of iteration 99.
        for (int i = 1; i < iterations; i++)
        {
            prev = hash;
            hash = SHA1.HashData(hash);
        }
        var output = new List<byte>(hash);
        // For 32 bytes one extra round is enough: 20 bytes from the last hash plus 20 from counter
        // 1 make 40, cut to 32.
        for (int n = 1; output.Count < count; n++)
        {
            output.AddRange(SHA1.HashData([.. Encoding.ASCII.GetBytes(n.ToString()), .. prev]));
        }

        return output.Take(count).ToArray();
    }
}
