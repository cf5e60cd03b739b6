using QZ.Protocol.Nrbf;

namespace QZ.Client.resources;

/// The stored forms of the catalogue and the MD5 list: MS-NRBF streams in the table format.
public static class CatalogueSerializer
{
    /// Reads a catalogue; throws <see cref="NrbfFormatException"/> for anything else.
    public static AssetBundleConfig? Read(byte[] bytes) => NrbfReader.Read<AssetBundleConfig>(bytes);

    public static byte[] Write(AssetBundleConfig config) => NrbfWriter.Write(config);

    public static ABMD5 ReadMd5(byte[] bytes) => NrbfReader.Read<ABMD5>(bytes);

    public static byte[] WriteMd5(ABMD5 list) => NrbfWriter.Write(list);
}
