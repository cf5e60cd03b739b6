namespace QZ.Client.resources;

/// The packaged MD5 list of the shipped bundle files, read by the hot update in enciphered builds.
[Serializable]
public class ABMD5
{
    public List<ABMD5Base> ABMD5List { get; set; } = [];
}
