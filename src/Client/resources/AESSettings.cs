namespace QZ.Client.resources;

/// Deployment settings of the bundle cipher, shared with the tool that enciphers bundles.
/// Configuration keys "Cipher:Password", "Cipher:Salt" and "Cipher:IV" (salt and IV as Base64
/// of 16 bytes each). The defaults serve the embedded setup only; a release sets its own.
public sealed class AESSettings
{
    public const string DefaultPassword = "2026122201qzk";
    public const string DefaultSalt = "UrtuxJG3zno/RYWLVivIxA==";
    public const string DefaultIV = "QEIoT63HAmAbytiQKIzL7w==";

    public string Password { get; init; } = DefaultPassword;
    public string Salt { get; init; } = DefaultSalt;
    public string IV { get; init; } = DefaultIV;

    /// Whether bundle files are enciphered; false unless a build turns it on.
    public bool Encrypt { get; init; }

    /// Decodes salt and IV, refusing anything that is not Base64 of exactly 16 bytes.
    public (byte[] Salt, byte[] IV) DecodeSaltAndIV() => (Decode16(Salt, "Cipher:Salt"), Decode16(IV, "Cipher:IV"));

    private static byte[] Decode16(string text, string name)
    {
        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(text);
        }
        catch (FormatException)
        {
            throw new ArgumentException($"setting {name} is not Base64 text");
        }
        if (bytes.Length != 16)
        {
            throw new ArgumentException($"setting {name} must hold 16 bytes, it holds {bytes.Length}");
        }

        return bytes;
    }
}
