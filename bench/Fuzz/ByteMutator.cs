/*
 * Produces damaged variants of seed inputs for parser fuzzing without knowing their format. Mutate
 * copies one seed and lets Apply change the copy one to four times, each change building on the
 * last. All choices come from the Random passed in, so the same generator state and inputs give
 * the same bytes.
 */
using System.Buffers.Binary;

namespace QZ.Fuzz;

/// Format-blind mutations for the parsers that have no token-level mutator: bit flips,
/// bytes and integers at the edges, ranges removed, doubled or taken from another seed, tokens
/// of the format inserted, and cuts.
public static class ByteMutator
{
    private static readonly byte[] edgeBytes = [0, 1, 0x7F, 0x80, 0xFF, 0xFE, (byte)'"', (byte)'<', (byte)'>', (byte)'{', (byte)'}', (byte)'[', (byte)']', (byte)',', (byte)';', (byte)'/', (byte)'-', (byte)'9', (byte)'\\', (byte)'&'];

    private static readonly int[] edgeInts = [0, 1, -1, 2, 127, 128, 255, 256, 65535, 65536, 1 << 20, 1 << 24, int.MaxValue, int.MinValue, int.MaxValue / 8];

    public static byte[] Mutate(Random random, IReadOnlyList<byte[]> seeds, int index, IReadOnlyList<byte[]> dictionary)
    {
        // The copy keeps the seed unchanged for later calls and for splicing. The index must lie
        // within seeds.
        var data = new List<byte>(seeds[index]);
        int changes = random.Next(1, 5);
        for (int c = 0; c < changes; c++)
        {
            Apply(random, data, seeds, dictionary);
        }
        return data.ToArray();
    }

    private static void Apply(Random random, List<byte> data, IReadOnlyList<byte[]> seeds, IReadOnlyList<byte[]> dictionary)
    {
        // Operations 8 and 9 need a token, so an empty dictionary limits the draw to 0 through 7.
        int op = random.Next(dictionary.Count > 0 ? 10 : 8);
        if (data.Count == 0)
        {
            // With no bytes left, only an insertion can work; the other operations would index or
            // cut at a position that does not exist.
            op = 7;
        }
        int at = data.Count == 0 ? 0 : random.Next(data.Count);
        switch (op)
        {
            case 0:
                data[at] ^= (byte)(1 << random.Next(8));
                break;
            case 1:
                data[at] = edgeBytes[random.Next(edgeBytes.Length)];
                break;
            case 2:
                Span<byte> word = stackalloc byte[4];
                BinaryPrimitives.WriteInt32LittleEndian(word, edgeInts[random.Next(edgeInts.Length)]);
                // Overwrites in place and stops at the end of the data. The value 256 is written
                // as 0, 1, 0, 0; two bytes before the end, only 0, 1 fit.
                for (int i = 0; i < 4 && at + i < data.Count; i++)
                {
                    data[at + i] = word[i];
                }
                break;
            case 3:
                // Half the draws allow 1 to 4 bytes and half 1 to 64, so small cuts are common;
                // the minimum keeps the range inside the data.
                data.RemoveRange(at, Math.Min(data.Count - at, 1 + random.Next(random.Next(2) == 0 ? 4 : 64)));
                break;
            case 4:
                int length = Math.Min(data.Count - at, 1 + random.Next(64));
                // GetRange copies the bytes before the insertion shifts them, and Count + 1 lets
                // the copy land at the very end too.
                data.InsertRange(random.Next(data.Count + 1), data.GetRange(at, length));
                break;
            case 5:
                byte[] other = seeds[random.Next(seeds.Count)];
                if (other.Length > 0)
                {
                    int from = random.Next(other.Length);
                    // Joins the data before the position to the tail of the chosen seed, which may
                    // be the same one. An empty seed changes nothing.
                    data.RemoveRange(at, data.Count - at);
                    data.AddRange(other.AsSpan(from).ToArray());
                }
                break;
            case 6:
                // Cuts everything from the position on; position 0 leaves empty data, which a
                // later change can only insert into.
                data.RemoveRange(at, data.Count - at);
                break;
            case 7:
                data.Insert(at, edgeBytes[random.Next(edgeBytes.Length)]);
                break;
            default:
                byte[] token = dictionary[random.Next(dictionary.Count)];
                if (op == 8 || data.Count == 0)
                {
                    data.InsertRange(random.Next(data.Count + 1), token);
                }
                else
                {
                    // Overwrites with the token, and a token that runs past the end lengthens the
                    // data: 10 bytes, position 8 and a 5-byte token remove 2 and give 13.
                    data.RemoveRange(at, Math.Min(token.Length, data.Count - at));
                    data.InsertRange(at, token);
                }
                break;
        }
    }
}
