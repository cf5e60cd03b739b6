using QZ.Server.Tables;

namespace QZ.Server.Game;

/// Which settlements the server keeps the replay of, and how large a replay may be.
public sealed class ReplayRules
{
    /// Gold collected in one stage above which its replay is kept, for stages not listed in
    /// <see cref="KeepAboveGoldByStage"/>.
    public long KeepAboveGold { get; set; } = 3000;

    /// The same threshold per stage id.
    public IReadOnlyDictionary<int, long> KeepAboveGoldByStage { get; set; } = new Dictionary<int, long>();

    /// Every win on a stage's hardest difficulty is kept, whatever it paid.
    public bool KeepHardestWins { get; set; } = true;

    /// The largest replay accepted; the upload is refused before any of it is buffered.
    /// A stage of an hour's play records to well under a megabyte.
    public int MaxBytes { get; set; } = 4 << 20;

    /// The largest part of an upload, in base64 characters; stays below the packet limit.
    public const int MaxPartChars = 12 * 1024;

    public bool Wanted(StageInfo stage, int difficulty, bool win, long gold)
    {
        long above = KeepAboveGoldByStage.TryGetValue(stage.Id, out long own) ? own : KeepAboveGold;
        return gold > above || (KeepHardestWins && win && difficulty == stage.MaxDifficulty);
    }
}
