using System.Text;

namespace QZ.Engine.Bundles;

/// An asset of raw bytes: tables, catalogues, JSON, the hot-fix module.
public sealed class TextAsset(string name, byte[] bytes)
{
    public string Name { get; } = name;

    public byte[] Bytes { get; } = bytes;

    /// The bytes read as UTF-8.
    public string Text => Encoding.UTF8.GetString(Bytes);

    public override string ToString() => Name;
}
