using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace QZ.Client.hotfix;

/// The signed form of the hot-fix module's code asset: the DLL bytes followed by a 64-byte
/// ECDSA P-256 / SHA-256 signature (IEEE P1363, r then s) and the 8-byte marker "QZHFSIG1".
/// The signature covers the marker, the DLL length (Int64, little-endian), the DLL bytes and
/// the PDB bytes, so neither file can be swapped or cut without breaking it.
public static class HotFixSignature
{
    public const int SignatureSize = 64;

    private static readonly byte[] marker = Encoding.ASCII.GetBytes("QZHFSIG1");

    /// Length of the block appended to the DLL bytes.
    public static int TrailerSize => SignatureSize + marker.Length;

    /// Returns the code asset: the DLL bytes with the signature block appended.
    public static byte[] Sign(ReadOnlySpan<byte> dll, ReadOnlySpan<byte> pdb, ECDsa privateKey)
    {
        RequireP256(privateKey);
        byte[] signature = privateKey.SignData(SignedData(dll, pdb), HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        var asset = new byte[dll.Length + TrailerSize];
        dll.CopyTo(asset);
        signature.CopyTo(asset, dll.Length);
        marker.CopyTo(asset, dll.Length + SignatureSize);
        return asset;
    }

    /// Checks the code asset against the public key; on success gives the bare DLL bytes.
    /// Returns an error text (never thrown) when the asset is unsigned, altered or the key unfit.
    public static bool TryVerify(byte[] codeAsset, byte[] pdb, ECDsa publicKey, out byte[] dll, out string error)
    {
        dll = [];
        if (!IsP256(publicKey))
        {
            error = "hot-fix public key is not an ECDSA P-256 key";
            return false;
        }
        if (codeAsset.Length < TrailerSize || !codeAsset.AsSpan(codeAsset.Length - marker.Length).SequenceEqual(marker))
        {
            error = "hot-fix module is not signed";
            return false;
        }
        int dllLength = codeAsset.Length - TrailerSize;
        ReadOnlySpan<byte> body = codeAsset.AsSpan(0, dllLength);
        ReadOnlySpan<byte> signature = codeAsset.AsSpan(dllLength, SignatureSize);
        if (!publicKey.VerifyData(SignedData(body, pdb), signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation))
        {
            error = "hot-fix module signature does not match";
            return false;
        }
        dll = body.ToArray();
        error = "";
        return true;
    }

    /// Reads a public key given as PEM ("BEGIN PUBLIC KEY") or as base64 of the
    /// SubjectPublicKeyInfo bytes. Returns null when the text holds no P-256 key.
    public static ECDsa? ImportPublicKey(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }

        var key = ECDsa.Create();
        try
        {
            if (text.Contains("-----BEGIN", StringComparison.Ordinal))
            {
                key.ImportFromPem(text);
            }
            else
            {
                key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(text.Trim()), out _);
            }

            if (IsP256(key))
            {
                return key;
            }
        }
        catch (Exception e) when (e is CryptographicException or FormatException or ArgumentException)
        {
        }
        key.Dispose();
        return null;
    }

    private static byte[] SignedData(ReadOnlySpan<byte> dll, ReadOnlySpan<byte> pdb)
    {
        var data = new byte[marker.Length + 8 + dll.Length + pdb.Length];
        marker.CopyTo(data, 0);
        BinaryPrimitives.WriteInt64LittleEndian(data.AsSpan(marker.Length), dll.Length);
        dll.CopyTo(data.AsSpan(marker.Length + 8));
        pdb.CopyTo(data.AsSpan(marker.Length + 8 + dll.Length));
        return data;
    }

    private static bool IsP256(ECDsa key)
    {
        try
        {
            ECParameters p = key.ExportParameters(false);
            return p.Curve.IsNamed && (p.Curve.Oid.Value == "1.2.840.10045.3.1.7" || p.Curve.Oid.FriendlyName is "nistP256" or "ECDSA_P256");
        }
        catch (CryptographicException)
        {
            return false;
        }
    }

    private static void RequireP256(ECDsa key)
    {
        if (!IsP256(key))
        {
            throw new ArgumentException("the signing key must be an ECDSA P-256 key", nameof(key));
        }
    }
}
