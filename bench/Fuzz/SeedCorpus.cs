/*
 * Builds the valid streams that mutation starts from, pairing the bytes of each with the call that
 * reads them back. Build goes round the shapes, and small factories fill objects with random
 * content that Record serialises. A single Random passes through all of them, so a given seed
 * repeats the same content, and adding, removing or reordering one draw changes whatever is drawn
 * after it.
 */
using QZ.Protocol.Nrbf;

namespace QZ.Fuzz;

/// One valid input: its bytes and how it is read.
public sealed record FuzzSeed(string Shape, byte[] Bytes, Func<byte[], object> Read);

/// Valid streams of every shape, written by our writer (which writes what the platform
/// serialiser writes), and the protocol's two values.
public static class SeedCorpus
{
    /// <summary>
    /// The last entry has to stay last: Md5List takes it by position as its 32-digit hash text.
    /// </summary>
    private static readonly string[] words = ["", "青云山", "a", "第二关", "Assets/a.prefab", "shader", "tex", "0123456789abcdef0123456789abcdef"];

    /// <summary>
    /// Each round adds six seeds in a fixed order, so the default 24 rounds give 144, and index 8
    /// (8 % 6 = 2) is an md5 list.
    /// </summary>
    public static IReadOnlyList<FuzzSeed> Build(int seed, int perShape = 24)
    {
        var random = new Random(seed);
        var seeds = new List<FuzzSeed>();
        for (int i = 0; i < perShape; i++)
        {
            seeds.Add(Table(random, i));
            seeds.Add(Record("catalogue", Catalogue(random), NrbfReader.Read<FuzzCatalogue>));
            seeds.Add(Record("md5", Md5List(random), NrbfReader.Read<FuzzMd5List>));
            seeds.Add(Record("kinds", Kinds(random), NrbfReader.Read<FuzzKindsTable>));
            seeds.Add(new FuzzSeed("text value", NrbfValueCodec.Encode(Text(random)), NrbfValueCodec.Decode));
            seeds.Add(new FuzzSeed("int value", NrbfValueCodec.Encode(random.Next(int.MinValue, int.MaxValue)), NrbfValueCodec.Decode));
        }
        return seeds;
    }

    /// <summary>
    /// Serialises at once, so the bytes are fixed here, and wraps the typed two-argument reader as
    /// a one-argument call with null options.
    /// </summary>
    private static FuzzSeed Record<T>(string shape, T root, Func<byte[], NrbfReaderOptions?, T> read) where T : class =>
        new(shape, NrbfWriter.Write(root), bytes => read(bytes, null));

    // Row counts around the capacity steps of a list filled one element at a time.
    private static FuzzSeed Table(Random random, int i)
    {
        int[] counts = [0, 1, 2, 3, 4, 5, 8, 9, 17, 40, 300];
        // With 24 rounds the 11 counts come up twice each, and the first two a third time.
        int count = counts[i % counts.Length];
        // Lazy: rows are drawn only while Fill enumerates them, after its own coin toss. A second
        // enumeration would draw different rows.
        var rows = Enumerable.Range(0, count).Select(_ => Row(random));
        var table = new FuzzTable { DataMap = Fill(random, rows) };
        return Record("table", table, NrbfReader.Read<FuzzTable>);
    }

    /// Either one Add at a time (capacity 4, 8, 16 ... and a version) or exactly as long.
    private static List<T> Fill<T>(Random random, IEnumerable<T> items)
    {
        // Five items end up with capacity 5 through ToList but 8 through repeated Add.
        if (random.Next(2) == 0)
        {
            return items.ToList();
        }
        var list = new List<T>();
        foreach (T item in items)
        {
            list.Add(item);
        }
        return list;
    }

    private static FuzzRow Row(Random random) => new()
    {
        Id = random.Next(-5, 10_000),
        Name = Text(random),
        XiShu = (float)(random.NextDouble() * 10 - 5),
        Dis = Text(random),
    };

    /// <summary>
    /// One draw in six repeats a letter from a to y (the upper bound is exclusive), one in six
    /// gives 1 to 4 characters of three UTF-8 bytes each, and the rest pick from words.
    /// </summary>
    private static string Text(Random random) => random.Next(6) switch
    {
        0 => new string((char)random.Next('a', 'z'), random.Next(1, 40)),
        1 => new string('青', random.Next(1, 5)),
        _ => words[random.Next(words.Length)],
    };

    /// <summary>
    /// Crc is drawn as a 64-bit number because Random.Next stops below int.MaxValue, which would
    /// leave out the upper half of uint.
    /// </summary>
    private static FuzzCatalogue Catalogue(Random random) => new()
    {
        ABList = Fill(random, Enumerable.Range(0, random.Next(0, 6)).Select(_ => new FuzzBundle
        {
            Path = Text(random),
            Crc = (uint)random.NextInt64(0, uint.MaxValue),
            ABName = Text(random),
            AssetBame = Text(random),
            ABDependsMap = Fill(random, Enumerable.Range(0, random.Next(0, 4)).Select(_ => Text(random))),
        })),
    };

    /// <summary>
    /// Sizes are quarter steps from 0 to 1249.75, which a float holds exactly.
    /// </summary>
    private static FuzzMd5List Md5List(Random random) => new()
    {
        ABMD5List = Fill(random, Enumerable.Range(0, random.Next(0, 6)).Select(_ => new FuzzMd5
        {
            Name = Text(random),
            Md5 = words[^1],
            Size = random.Next(0, 5000) / 4f,
        })),
    };

    private static FuzzKindsTable Kinds(Random random)
    {
        // Called once per element, so rows differ. Lists may be null, empty or filled, and Strings
        // can also hold null elements, one in four on average.
        FuzzKinds One() => new()
        {
            I = random.Next(),
            F = random.NextSingle(),
            B = random.Next(2) == 0,
            S = random.Next(4) == 0 ? null : Text(random),
            L = random.NextInt64(),
            D = random.NextDouble(),
            U = (uint)random.NextInt64(0, uint.MaxValue),
            Ints = random.Next(3) == 0 ? null : Fill(random, Enumerable.Range(0, random.Next(0, 6))),
            Strings = random.Next(3) == 0 ? null : Fill(random, Enumerable.Range(0, random.Next(0, 5)).Select(_ => random.Next(4) == 0 ? null! : Text(random))),
            Floats = random.Next(3) == 0 ? null : Fill(random, Enumerable.Range(0, random.Next(0, 4)).Select(_ => random.NextSingle())),
            Rows = random.Next(3) == 0 ? null : Fill(random, Enumerable.Range(0, random.Next(0, 4)).Select(_ => Row(random))),
            One = random.Next(2) == 0 ? null : Row(random),
        };
        return new FuzzKindsTable { DataMap = Fill(random, Enumerable.Range(0, random.Next(0, 4)).Select(_ => One())) };
    }
}
