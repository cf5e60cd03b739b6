namespace QZ.Server.Tables;

/// What the server needs of one stage to judge settlements and unlocks.
/// `GoldDeposits` maps a phase to the number of gold deposits placed in it.
public sealed record StageInfo(int Id, string Name, int Phases, int MaxDifficulty, IReadOnlyDictionary<int, int> GoldDeposits);
