namespace QZ.Client.data.tables;

/// Loads the cached table <see cref="AudioDataConfig"/> and finds its records by <see cref="AudioData.Id"/>.
public sealed class AudioDataManager : TableDataManager<AudioDataManager, AudioDataConfig, AudioData>
{
    public const string Path = GameTables.Folder + nameof(AudioDataConfig) + ".bytes";

    public AudioDataManager()
        : base(Path, cached: true)
    {
    }

    protected override int KeyOf(AudioData data) => data.Id;
}
