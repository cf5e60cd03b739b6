using System.Security.Cryptography;

namespace QZ.ContentBuilder.HotFix;

/// The developer's private key that signs the hot-fix module: a PEM file in the developer's
/// user data folder (or where the setting "HotFix:SigningKeyFile" / --key points), made on first
/// use and readable only by its owner. It never lives inside the repository.
public static class SigningKeyStore
{
    public const string EnvironmentVariable = "HotFix__SigningKeyFile";

    /// "&lt;user data&gt;/qz/developer/hotfix-signing-key.pem".
    public static string DefaultPath => Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
        "qz", "developer", "hotfix-signing-key.pem");

    /// The key file to use: the option, else the environment setting, else the default.
    public static string Resolve(string? option) =>
        Path.GetFullPath(option ?? Environment.GetEnvironmentVariable(EnvironmentVariable) ?? DefaultPath);

    /// Loads the key, creating it when the file does not exist. Returns the key and whether it
    /// was created now.
    /// <exception cref="InvalidOperationException">The file is inside the repository or holds no P-256 key.</exception>
    public static (ECDsa Key, bool Created) LoadOrCreate(string path, string? repositoryRoot)
    {
        if (repositoryRoot != null && IsInside(path, repositoryRoot))
        {
            throw new InvalidOperationException($"the signing key must live outside the repository, not at {path}");
        }

        if (File.Exists(path))
        {
            return (Load(path), false);
        }

        var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        using (var file = new StreamWriter(path, System.Text.Encoding.ASCII, options))
        {
            file.Write(key.ExportPkcs8PrivateKeyPem());
        }

        return (key, true);
    }

    /// A short fingerprint of the public key (SHA-256 of its SubjectPublicKeyInfo), for logs.
    public static string Fingerprint(ECDsa key) => Convert.ToHexStringLower(SHA256.HashData(key.ExportSubjectPublicKeyInfo()))[..16];

    private static ECDsa Load(string path)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(File.ReadAllText(path));
            if (key.KeySize == 256 && key.ExportParameters(false).Curve.Oid.Value == "1.2.840.10045.3.1.7")
            {
                return key;
            }
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException)
        {
        }
        key.Dispose();
        throw new InvalidOperationException($"{path} holds no ECDSA P-256 private key");
    }

    private static bool IsInside(string path, string folder)
    {
        string full = Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        return Path.GetFullPath(path).StartsWith(full, OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);
    }
}
