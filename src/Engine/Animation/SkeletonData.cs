using QZ.Engine.Rendering;

namespace QZ.Engine.Animation;

/// A skeleton as authored: setup pose, slots, attachments, animations and its atlas. Shared by
/// every instance that shows it; read only once bound to its atlas.
public sealed class SkeletonData
{
    public const string FileSuffix = ".skel.json";
    public const string AtlasSuffix = ".atlas.json";

    private readonly Dictionary<string, int> boneIndex;
    private readonly Dictionary<string, int> slotIndex;
    private readonly Dictionary<(int Slot, string Name), int> attachmentIndex;
    private readonly Dictionary<string, SkeletonClip> clips;
    private readonly Dictionary<string, EventData> events;

    internal SkeletonData(string file, string atlasName, BoneData[] bones, SlotData[] slots, RegionAttachment[] attachments,
        Dictionary<string, SkeletonClip> clips, Dictionary<string, EventData> events)
    {
        File = file;
        AtlasName = atlasName;
        BoneList = bones;
        SlotList = slots;
        AttachmentList = attachments;
        this.clips = clips;
        this.events = events;
        boneIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var b in bones)
        {
            boneIndex[b.Name] = b.Index;
        }

        slotIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var s in slots)
        {
            slotIndex[s.Name] = s.Index;
        }

        attachmentIndex = new Dictionary<(int, string), int>();
        for (int i = 0; i < attachments.Length; i++)
        {
            attachmentIndex[(attachments[i].Slot, attachments[i].Name)] = i;
        }
    }

    /// The file it was read from (as named by its loader).
    public string File { get; }

    /// Stem of the atlas files beside the skeleton ("enemy01" for enemy01.atlas.json).
    public string AtlasName { get; }

    /// The bound atlas; null until <see cref="Bind"/>.
    public SkeletonAtlas? Atlas { get; private set; }

    /// The atlas texture every attachment is drawn from.
    public Texture? Texture => Atlas?.Texture;

    /// Bones, parents before children.
    public IReadOnlyList<BoneData> Bones => BoneList;

    /// Slots in draw order.
    public IReadOnlyList<SlotData> Slots => SlotList;

    public IReadOnlyList<RegionAttachment> Attachments => AttachmentList;

    public IReadOnlyCollection<SkeletonClip> Animations => clips.Values;

    public IReadOnlyDictionary<string, EventData> Events => events;

    internal BoneData[] BoneList { get; }
    internal SlotData[] SlotList { get; }
    internal RegionAttachment[] AttachmentList { get; }

    public int FindBone(string name) => boneIndex.GetValueOrDefault(name, -1);

    public int FindSlot(string name) => slotIndex.GetValueOrDefault(name, -1);

    /// Index of a slot's attachment, -1 when the slot has none of that name.
    public int FindAttachment(int slot, string name) => attachmentIndex.GetValueOrDefault((slot, name), -1);

    public SkeletonClip? FindAnimation(string? name) => name is null ? null : clips.GetValueOrDefault(name);

    /// Reads a skeleton file without its atlas (safe on any thread).
    /// <exception cref="SkeletonFormatException">The file is broken; the message names it and the reason.</exception>
    public static SkeletonData Parse(ReadOnlySpan<byte> json, string file) => SkeletonParser.Parse(json, file);

    /// Reads a skeleton with its atlas index and image.
    /// <exception cref="SkeletonFormatException">Either file is broken or an attachment's region is missing.</exception>
    public static SkeletonData Load(ReadOnlySpan<byte> skeletonJson, string file, ReadOnlySpan<byte> atlasJson, string atlasFile, Texture atlasImage)
    {
        var data = Parse(skeletonJson, file);
        data.Bind(SkeletonAtlas.Parse(atlasJson, atlasFile, atlasImage));
        return data;
    }

    /// Checks a skeleton file on disk with the atlas files beside it, as the content tool does
    /// before packing; only the image's header is read.
    /// <exception cref="SkeletonFormatException">Something is missing or broken; the message names the file and the reason.</exception>
    public static SkeletonData Validate(string skeletonFile)
    {
        string name = Path.GetFileName(skeletonFile);
        byte[] json = ReadLimited(skeletonFile, name);
        var data = Parse(json, name);
        string folder = Path.GetDirectoryName(Path.GetFullPath(skeletonFile)) ?? ".";
        string atlasFile = data.AtlasName + AtlasSuffix;
        byte[] atlasJson = ReadLimited(Path.Combine(folder, atlasFile), atlasFile);
        string image = SkeletonAtlas.ReadImageName(atlasJson, atlasFile);
        byte[] png = ReadLimited(Path.Combine(folder, image), image, 64 * 1024 * 1024);
        Texture texture;
        try
        {
            texture = Texture.FromPng(png, image);
        }
        catch (FormatException e)
        {
            throw new SkeletonFormatException(image, e.Message);
        }
        data.Bind(SkeletonAtlas.Parse(atlasJson, atlasFile, texture));
        return data;
    }

    /// Resolves every attachment's region in the atlas and fills sizes that were left out.
    /// <exception cref="SkeletonFormatException">An attachment names a region the atlas lacks.</exception>
    public void Bind(SkeletonAtlas atlas)
    {
        ArgumentNullException.ThrowIfNull(atlas);
        foreach (var a in AttachmentList)
        {
            if (!atlas.Regions.TryGetValue(a.RegionName, out var rect))
            {
                throw new SkeletonFormatException(File, $"attachment '{a.Name}' of slot '{SlotList[a.Slot].Name}' names region '{a.RegionName}', which atlas '{AtlasName}{AtlasSuffix}' lacks");
            }
        }
        foreach (var a in AttachmentList)
        {
            var rect = atlas.Regions[a.RegionName];
            a.Region = rect;
            if (a.Width <= 0)
            {
                a.Width = rect.Width / atlas.PixelsPerUnit;
            }

            if (a.Height <= 0)
            {
                a.Height = rect.Height / atlas.PixelsPerUnit;
            }
        }
        Atlas = atlas;
    }

    /// The asset path of the atlas index beside a skeleton asset path.
    public string AtlasPathBeside(string skeletonPath)
    {
        int slash = skeletonPath.LastIndexOf('/');
        return (slash < 0 ? "" : skeletonPath[..(slash + 1)]) + AtlasName + AtlasSuffix;
    }

    private static byte[] ReadLimited(string path, string name, long max = JsonFields.MaxBytes)
    {
        var info = new FileInfo(path);
        if (!info.Exists)
        {
            throw new SkeletonFormatException(name, "file is missing");
        }

        if (info.Length > max)
        {
            throw new SkeletonFormatException(name, $"file is larger than {max} bytes");
        }

        return System.IO.File.ReadAllBytes(path);
    }
}
