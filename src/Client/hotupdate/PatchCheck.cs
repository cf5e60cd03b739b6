using System.Text.RegularExpressions;

namespace QZ.Client.hotupdate;

/// The checks a version-file entry must pass before anything of it is fetched or written:
/// the version file comes from the network and names the files written on the device.
public static partial class PatchCheck
{
    /// Null when the entry is sound, else the reason it is refused.
    public static string? Problem(Patch? patch)
    {
        if (patch == null)
        {
            return "空的资源条目";
        }

        if (!IsPlainFileName(patch.Name))
        {
            return "Name 不是普通文件名: " + patch.Name;
        }

        if (!Uri.TryCreate(patch.Url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
        {
            return "Url 不是 http 或 https 地址: " + patch.Url;
        }

        string last = Uri.UnescapeDataString(uri.AbsolutePath[(uri.AbsolutePath.LastIndexOf('/') + 1)..]);
        if (last != patch.Name)
        {
            return "Url 的文件名与 Name 不一致: " + patch.Url;
        }

        if (!Md5Pattern().IsMatch(patch.Md5 ?? ""))
        {
            return "Md5 不是32位十六进制数字: " + patch.Md5;
        }

        float size = patch.Size;
        if (float.IsNaN(size) || float.IsInfinity(size) || size < 0)
        {
            return "Size 不是有效的千字节数: " + patch.SizeText;
        }

        return null;
    }

    /// A name without folders, drive, parent references or control characters.
    public static bool IsPlainFileName(string? name)
    {
        if (string.IsNullOrWhiteSpace(name) || name.Length > 255 || name is "." or "..")
        {
            return false;
        }

        foreach (char c in name)
        {
            if (c is '/' or '\\' or ':' || char.IsControl(c))
            {
                return false;
            }
        }
        return name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0 && name.Trim() == name;
    }

    [GeneratedRegex("^[0-9a-fA-F]{32}$")]
    private static partial Regex Md5Pattern();
}
