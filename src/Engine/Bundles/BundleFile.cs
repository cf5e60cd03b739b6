/*
 * Reads and writes the bundle container. Parse checks the header, walks the index through
 * ReadEntry, compares the index CRC, then checks the range and CRC of each payload, and only after
 * that calls the private constructor, so an instance exists only for data that passed. The
 * instance keeps the caller's array and GetPayload returns windows onto it without copying, so the
 * array must not be altered while the bundle is in use. Write builds the same layout from a list
 * of assets.
 */
using System.Buffers.Binary;
using System.Text;

namespace QZ.Engine.Bundles;

/// The bundle container, parsed and verified. Layout (little-endian):
/// "QZAB", u16 version, u16 reserved, i32 count; per asset u16 name length, UTF-8 name, u8 type,
/// i64 payload offset, i32 payload length, u32 payload CRC-32; u32 CRC-32 of all bytes before it;
/// then the payload area. Every offset, length and checksum is checked when the file is opened,
/// so a damaged bundle is refused whole instead of failing on some later load.
public sealed class BundleFile
{
    public const int Version = 1;
    public const int MaxAssets = 1 << 20;
    public const int MaxNameBytes = 1024;
    private static ReadOnlySpan<byte> Magic => "QZAB"u8;
    /// <summary>
    /// The second argument makes malformed bytes throw, which ReadEntry turns into a format error;
    /// the default would quietly put in replacement characters.
    /// </summary>
    private static readonly UTF8Encoding strictUtf8 = new(false, true);

    private readonly byte[] data;
    private readonly int payloadStart;
    private readonly Dictionary<string, BundleEntry> byName;

    public IReadOnlyList<BundleEntry> Entries { get; }

    private BundleFile(byte[] data, int payloadStart, List<BundleEntry> entries)
    {
        this.data = data;
        this.payloadStart = payloadStart;
        Entries = entries;
        byName = new Dictionary<string, BundleEntry>(StringComparer.OrdinalIgnoreCase);
        foreach (var entry in entries)
        {
            byName[entry.Name] = entry;
        }
    }

    /// Finds an asset by its name, ignoring case as asset names do.
    public bool TryGetEntry(string name, out BundleEntry entry) => byName.TryGetValue(name, out entry);

    /// <summary>
    /// The cast loses nothing for an entry of this file, since Parse has shown that its offset and
    /// length fit inside the array.
    /// </summary>
    public ReadOnlyMemory<byte> GetPayload(in BundleEntry entry) =>
        new(data, payloadStart + (int)entry.Offset, entry.Length);

    /// Parses and verifies a whole bundle file; throws <see cref="BundleFormatException"/> when damaged.
    public static BundleFile Parse(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var span = data.AsSpan();
        if (span.Length < 4 || !span[..4].SequenceEqual(Magic))
        {
            throw new BundleFormatException("not a bundle file (bad header)");
        }

        // Twelve bytes are the magic (4), version (2), reserved (2) and count (4), so the fixed
        // reads below cannot run past the end.
        Need(span, 0, 12, "header");
        int version = BinaryPrimitives.ReadUInt16LittleEndian(span[4..]);
        if (version != Version)
        {
            throw new BundleFormatException($"unsupported bundle version {version}");
        }

        int count = BinaryPrimitives.ReadInt32LittleEndian(span[8..]);
        if (count < 0 || count > MaxAssets)
        {
            throw new BundleFormatException($"bad asset count {count}");
        }

        int pos = 12;
        // The count is not yet covered by a verified checksum, so it reserves room for at most
        // 4096 entries; the list grows if more really follow.
        var entries = new List<BundleEntry>(Math.Min(count, 4096));
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        for (int i = 0; i < count; i++)
        {
            entries.Add(ReadEntry(span, ref pos, names));
        }

        Need(span, pos, 4, "index checksum");
        uint indexCrc = BinaryPrimitives.ReadUInt32LittleEndian(span[pos..]);
        // The position now stands just past the last entry, so this covers the header as well as
        // the index.
        if (BundleChecksum.Compute(span[..pos]) != indexCrc)
        {
            throw new BundleFormatException("index checksum mismatch");
        }

        int payloadStart = pos + 4;
        // Held as a long so that the range check below subtracts without overflow. With 100
        // payload bytes, a length of 30 allows offsets up to 70; a length of 130 gives a limit of
        // -30, which no offset meets.
        long payloadLength = span.Length - payloadStart;

        foreach (var entry in entries)
        {
            // Compared without adding, so a huge offset cannot wrap around into range.
            if (entry.Offset < 0 || entry.Length < 0 || entry.Offset > payloadLength - entry.Length)
            {
                throw new BundleFormatException($"asset '{entry.Name}' lies outside the file (truncated?)");
            }

            var payload = span.Slice(payloadStart + (int)entry.Offset, entry.Length);
            if (BundleChecksum.Compute(payload) != entry.Checksum)
            {
                throw new BundleFormatException($"asset '{entry.Name}' checksum mismatch");
            }
        }
        return new BundleFile(data, payloadStart, entries);
    }

    private static BundleEntry ReadEntry(ReadOnlySpan<byte> span, ref int pos, HashSet<string> names)
    {
        Need(span, pos, 2, "index");
        int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(span[pos..]);
        pos += 2;
        if (nameLength == 0 || nameLength > MaxNameBytes)
        {
            throw new BundleFormatException($"bad asset name length {nameLength}");
        }

        // One check covers the rest of the entry: name, type, offset, length and checksum. A
        // 5-byte name needs 22 bytes.
        Need(span, pos, nameLength + 1 + 8 + 4 + 4, "index");
        string name;
        try
        {
            name = strictUtf8.GetString(span.Slice(pos, nameLength));
        }
        catch (DecoderFallbackException)
        {
            throw new BundleFormatException("asset name is not UTF-8");
        }
        pos += nameLength;
        var type = (BundleAssetType)span[pos++];
        if (!Enum.IsDefined(type))
        {
            throw new BundleFormatException($"asset '{name}' has unknown type {(int)type}");
        }

        long offset = BinaryPrimitives.ReadInt64LittleEndian(span[pos..]);
        int length = BinaryPrimitives.ReadInt32LittleEndian(span[(pos + 8)..]);
        uint checksum = BinaryPrimitives.ReadUInt32LittleEndian(span[(pos + 12)..]);
        pos += 16;
        // Names differing only in case count as the same, matching the lookup in byName, where the
        // later entry would otherwise replace the earlier.
        if (!names.Add(name))
        {
            throw new BundleFormatException($"asset '{name}' appears twice");
        }

        return new BundleEntry(name, type, offset, length, checksum);
    }

    private static void Need(ReadOnlySpan<byte> span, int pos, int count, string what)
    {
        // Callers advance the position only over bytes already checked, so the difference is not
        // negative; adding instead could overflow.
        if (span.Length - pos < count)
        {
            throw new BundleFormatException($"file ends inside the {what} (truncated)");
        }
    }

    /// Writes a bundle of the given assets in order; names must be unique ignoring case.
    public static byte[] Write(IEnumerable<(string Name, BundleAssetType Type, byte[] Payload)> assets)
    {
        // The assets are walked twice, index first and payloads second, and their count is written
        // before either.
        var list = assets.ToList();
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        using var index = new MemoryStream();
        using var writer = new BinaryWriter(index, Encoding.UTF8, leaveOpen: true);
        writer.Write(Magic);
        writer.Write((ushort)Version);
        writer.Write((ushort)0);
        writer.Write(list.Count);
        // Offsets count from the start of the payload area: payloads of 10, 0 and 5 bytes get 0,
        // 10 and 10.
        long offset = 0;
        foreach (var (name, type, payload) in list)
        {
            byte[] nameBytes = Encoding.UTF8.GetBytes(name);
            if (nameBytes.Length == 0 || nameBytes.Length > MaxNameBytes)
            {
                throw new ArgumentException($"asset name '{name}' is empty or too long");
            }

            if (!names.Add(name))
            {
                throw new ArgumentException($"asset '{name}' added twice");
            }

            writer.Write((ushort)nameBytes.Length);
            writer.Write(nameBytes);
            writer.Write((byte)type);
            writer.Write(offset);
            writer.Write(payload.Length);
            writer.Write(BundleChecksum.Compute(payload));
            offset += payload.Length;
        }
        writer.Flush();
        // GetBuffer exposes the stream's whole capacity, so it is cut to the bytes written so far,
        // which are exactly those Parse will sum.
        uint indexCrc = BundleChecksum.Compute(index.GetBuffer().AsSpan(0, (int)index.Length));
        writer.Write(indexCrc);
        // Must follow the same order as the loop above, without gaps, or the offsets already
        // written would be wrong.
        foreach (var asset in list)
        {
            writer.Write(asset.Payload);
        }

        writer.Flush();
        return index.ToArray();
    }
}
