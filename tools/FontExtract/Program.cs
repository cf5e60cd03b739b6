/*
 * Reads a whole font collection, extracts the chosen face in memory and only then writes it, so a
 * failed extraction leaves the output path untouched; exits with 0 on success, 1 on a caught
 * failure and 2 on a wrong argument count.
 */
using QZ.Tools.FontExtract;

if (args.Length is < 2 or > 3)
{
    Console.Error.WriteLine("usage: FontExtract <collection.ttc> <out.ttf> [face index, default 0]");
    return 2;
}

int face = args.Length == 3 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 0;
try
{
    byte[] collection = File.ReadAllBytes(args[0]);
    byte[] font = TrueTypeCollection.ExtractFace(collection, face);
    File.WriteAllBytes(args[1], font);
    Console.Out.WriteLine($"face {face} of {TrueTypeCollection.FaceCount(collection)}: {font.Length} bytes -> {args[1]}");
    return 0;
}
catch (Exception e) when (e is IOException or InvalidDataException or ArgumentOutOfRangeException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"FontExtract: {e.Message}");
    return 1;
}
