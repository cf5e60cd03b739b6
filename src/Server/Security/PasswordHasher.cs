using System.Security.Cryptography;

namespace QZ.Server.Security;

/// Salted PBKDF2 (HMAC-SHA256) password hashes, stored as "pbkdf2-sha256$iterations$salt$hash"
/// so the work factor can rise later without breaking stored accounts.
public sealed class PasswordHasher(int iterations)
{
    private const string Scheme = "pbkdf2-sha256";
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    public string Hash(string password)
    {
        byte[] salt = RandomNumberGenerator.GetBytes(SaltBytes);
        byte[] hash = Rfc2898DeriveBytes.Pbkdf2(password, salt, iterations, HashAlgorithmName.SHA256, HashBytes);
        return $"{Scheme}${iterations}${Convert.ToBase64String(salt)}${Convert.ToBase64String(hash)}";
    }

    /// False for a wrong password and for a stored text that is not a hash of this scheme.
    public static bool Verify(string password, string stored)
    {
        string[] parts = stored.Split('$');
        if (parts.Length != 4 || parts[0] != Scheme || !int.TryParse(parts[1], out int rounds) || rounds < 1)
        {
            return false;
        }
        try
        {
            byte[] salt = Convert.FromBase64String(parts[2]);
            byte[] expected = Convert.FromBase64String(parts[3]);
            byte[] actual = Rfc2898DeriveBytes.Pbkdf2(password, salt, rounds, HashAlgorithmName.SHA256, expected.Length);
            return CryptographicOperations.FixedTimeEquals(actual, expected);
        }
        catch (FormatException)
        {
            return false;
        }
    }

    /// A hash of nothing anyone knows; verified against when an account does not exist, so
    /// unknown and known accounts take the same time to refuse.
    public string DummyHash => dummyHash ??= Hash(Convert.ToBase64String(RandomNumberGenerator.GetBytes(18)));

    private string? dummyHash;
}
