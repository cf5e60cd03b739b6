namespace QZ.Server.Storage;

/// What a unit of work can read and change. Valid only inside the callback of
/// `IGameStore.RunAsync`, on the thread that runs it.
public interface IGameData
{
    UserRow? FindUserByAccount(string account);
    UserRow? FindUserByPlatformId(string platformId);
    UserRow? FindUserById(int userId);
    /// Returns the new user's id, or null when the account (or platform id) is taken.
    int? CreateUser(string account, string passwordHash, string identity, string? platformId, long nowMs);

    IReadOnlyDictionary<int, long> GetProps(int userId);
    long GetProp(int userId, int propId);
    void SetProp(int userId, int propId, long count);

    IReadOnlyList<HeroRow> GetHeroes(int userId);
    HeroRow? GetHero(int userId, int heroId);
    void SaveHero(int userId, HeroRow hero);
    IReadOnlyDictionary<int, int> GetHeroPoints(int userId, int heroId);
    void SetHeroPoint(int userId, int heroId, int attrId, int level);

    IReadOnlyList<(int StageId, int Difficulty)> GetDifficulties(int userId);
    bool HasDifficulty(int userId, int stageId, int difficulty);
    void AddDifficulty(int userId, int stageId, int difficulty);
    bool HasWin(int userId, int stageId, int difficulty);
    void AddWin(int userId, int stageId, int difficulty);

    void SetJoystick(int userId, string position);
    void SetMember(int userId, bool member);
    /// The server time the current stage started, or null when no stage is open.
    void SetStageStart(int userId, long? startMs);

    bool IsRedeemed(int userId, string code);
    void MarkRedeemed(int userId, string code, long nowMs);

    /// Keeps a settlement for the replay check; returns its id. The replay itself follows.
    long AddReplay(ReplayRow claim);
    /// The user's latest kept settlement that named this replay digest.
    ReplayRow? FindReplay(int userId, string digest);
    /// Stores the replay of a kept settlement; false when it has one already.
    bool SaveReplayData(long replayId, byte[] data);
    /// Kept settlements in order, only those not checked yet when `uncheckedOnly`.
    IReadOnlyList<ReplayRow> GetReplays(bool uncheckedOnly);
    byte[]? GetReplayData(long replayId);
    /// The replay check's verdict on a kept settlement.
    void MarkReplay(long replayId, bool mismatch, string note, long nowMs);

    SessionRow? GetSession(int userId);
    /// Starts a login session, replacing the user's previous one and its secret.
    void SaveSession(SessionRow session);
    /// Refreshes an existing session; nothing when the user has none.
    void TouchSession(int userId, string address, long lastSeenMs);
    void DeleteSession(int userId);
}
