namespace QZ.Client.resources;

/// The stored forms of the catalogue and the MD5 list: MS-NRBF streams of the table format.
public static class CatalogueSerializer
{
    public static AssetBundleConfig? Read(byte[] bytes) => throw new NotSupportedException("catalogue reader pending");
}
