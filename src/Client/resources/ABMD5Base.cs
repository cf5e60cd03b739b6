namespace QZ.Client.resources;

/// One shipped bundle file: its name, MD5 (32 lowercase hex digits) and size in kilobytes.
[Serializable]
public class ABMD5Base
{
    public string Name { get; set; } = "";
    public string Md5 { get; set; } = "";
    public float Size { get; set; }
}
