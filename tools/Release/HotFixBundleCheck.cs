using System.Security.Cryptography;
using QZ.Client.hotfix;
using QZ.Client.resources;
using QZ.Engine.Bundles;

namespace QZ.Release;

/// Checks that a hot-fix bundle carries a signed module before it is published: the code and
/// symbol assets are there, the code asset ends with a signature block, and, when the signer's
/// public key is configured, the signature verifies. Players refuse unsigned modules anyway;
/// this stops a release that would leave them without one.
public static class HotFixBundleCheck
{
    public const string DllSuffix = "HotILRuntime.dll.bytes";
    public const string PdbSuffix = "HotILRuntime.pdb.bytes";

    /// Null when the bundle is fit to publish, else why not. An enciphered bundle cannot be
    /// opened here; it passes with a note in `note`.
    public static string? Problem(string bundlePath, string? publicKey, out string? note)
    {
        note = null;
        byte[] bytes = File.ReadAllBytes(bundlePath);
        if (AESTools.HasHead(bytes))
        {
            note = Path.GetFileName(bundlePath) + " is enciphered: module signature not checked here";
            return null;
        }
        BundleFile file;
        try
        {
            file = BundleFile.Parse(bytes);
        }
        catch (Exception e) when (e is BundleFormatException or ArgumentException or IOException)
        {
            return Path.GetFileName(bundlePath) + " is not a bundle: " + e.Message;
        }
        var dll = file.Entries.FirstOrDefault(e => e.Name.EndsWith(DllSuffix, StringComparison.Ordinal));
        var pdb = file.Entries.FirstOrDefault(e => e.Name.EndsWith(PdbSuffix, StringComparison.Ordinal));
        if (dll.Name == null || pdb.Name == null)
        {
            return Path.GetFileName(bundlePath) + " holds no hot-fix module (" + DllSuffix + " and " + PdbSuffix + ")";
        }

        byte[] code = file.GetPayload(dll).ToArray();
        byte[] symbols = file.GetPayload(pdb).ToArray();
        if (string.IsNullOrWhiteSpace(publicKey))
        {
            if (code.Length < HotFixSignature.TrailerSize || !code.AsSpan(code.Length - 8).SequenceEqual("QZHFSIG1"u8))
            {
                return "hot-fix module is not signed";
            }

            note = "no HotFix:PublicKey set: signature block present, not verified";
            return null;
        }
        using ECDsa? key = HotFixSignature.ImportPublicKey(publicKey);
        if (key == null)
        {
            return "HotFix:PublicKey is not a valid ECDSA P-256 public key";
        }

        return HotFixSignature.TryVerify(code, symbols, key, out _, out string error) ? null : error;
    }
}
