using System.Data.Common;

namespace QZ.Server.Storage;

/// The statements behind `IGameData`, written once for both stores: every value reaches the
/// database as a parameter (@p0, @p1, ...), and the few places where the dialects differ are
/// members a store overrides.
internal abstract class SqlGameData : IGameData
{
    private const string UserColumns =
        "id, account, pass_hash, identity, platform_id, member, joystick, stage_start, login_failures, locked_until";

    /// Compares the column `account` with @p0 without regard to case.
    protected abstract string AccountIsP0 { get; }

    public UserRow? FindUserByAccount(string account) =>
        ReadUser($"SELECT {UserColumns} FROM users WHERE {AccountIsP0}", account);

    public UserRow? FindUserByPlatformId(string platformId) =>
        ReadUser($"SELECT {UserColumns} FROM users WHERE platform_id = @p0", platformId);

    public UserRow? FindUserById(int userId) =>
        ReadUser($"SELECT {UserColumns} FROM users WHERE id = @p0", userId);

    public int? CreateUser(string account, string passwordHash, string identity, string? platformId, long nowMs)
    {
        // Where several processes share the database, a race ends in the unique index: the unit
        // of work fails and is run again, and then sees the account taken.
        object? taken = Scalar(
            $"SELECT 1 FROM users WHERE {AccountIsP0} OR (platform_id IS NOT NULL AND platform_id = @p1)",
            account, platformId);
        if (taken != null)
        {
            return null;
        }
        object? id = Scalar(
            "INSERT INTO users (account, pass_hash, identity, platform_id, created) VALUES (@p0, @p1, @p2, @p3, @p4) RETURNING id",
            account, passwordHash, identity, platformId, nowMs);
        return Convert.ToInt32(id);
    }

    public IReadOnlyDictionary<int, long> GetProps(int userId)
    {
        var props = new Dictionary<int, long>();
        using var reader = Reader("SELECT prop_id, count FROM props WHERE user_id = @p0 ORDER BY prop_id", userId);
        while (reader.Read())
        {
            props[reader.GetInt32(0)] = reader.GetInt64(1);
        }
        return props;
    }

    public long GetProp(int userId, int propId) =>
        Scalar("SELECT count FROM props WHERE user_id = @p0 AND prop_id = @p1", userId, propId) is long n ? n : 0;

    public void SetProp(int userId, int propId, long count) =>
        NonQuery(
            "INSERT INTO props (user_id, prop_id, count) VALUES (@p0, @p1, @p2) ON CONFLICT (user_id, prop_id) DO UPDATE SET count = excluded.count",
            userId, propId, count);

    public IReadOnlyList<HeroRow> GetHeroes(int userId)
    {
        var heroes = new List<HeroRow>();
        using var reader = Reader(
            "SELECT hero_id, level, points_left, points_spent FROM heroes WHERE user_id = @p0 ORDER BY hero_id", userId);
        while (reader.Read())
        {
            heroes.Add(new HeroRow(reader.GetInt32(0), reader.GetInt32(1), reader.GetInt32(2), reader.GetInt32(3)));
        }
        return heroes;
    }

    public HeroRow? GetHero(int userId, int heroId)
    {
        using var reader = Reader(
            "SELECT hero_id, level, points_left, points_spent FROM heroes WHERE user_id = @p0 AND hero_id = @p1",
            userId, heroId);
        return reader.Read()
            ? new HeroRow(reader.GetInt32(0), reader.GetInt32(1), reader.GetInt32(2), reader.GetInt32(3))
            : null;
    }

    public void SaveHero(int userId, HeroRow hero) =>
        NonQuery(
            """
            INSERT INTO heroes (user_id, hero_id, level, points_left, points_spent) VALUES (@p0, @p1, @p2, @p3, @p4)
            ON CONFLICT (user_id, hero_id) DO UPDATE SET level = excluded.level,
                points_left = excluded.points_left, points_spent = excluded.points_spent
            """,
            userId, hero.HeroId, hero.Level, hero.PointsLeft, hero.PointsSpent);

    public IReadOnlyDictionary<int, int> GetHeroPoints(int userId, int heroId)
    {
        var points = new SortedDictionary<int, int>();
        using var reader = Reader(
            "SELECT attr_id, level FROM hero_points WHERE user_id = @p0 AND hero_id = @p1", userId, heroId);
        while (reader.Read())
        {
            points[reader.GetInt32(0)] = reader.GetInt32(1);
        }
        return points;
    }

    public void SetHeroPoint(int userId, int heroId, int attrId, int level) =>
        NonQuery(
            """
            INSERT INTO hero_points (user_id, hero_id, attr_id, level) VALUES (@p0, @p1, @p2, @p3)
            ON CONFLICT (user_id, hero_id, attr_id) DO UPDATE SET level = excluded.level
            """,
            userId, heroId, attrId, level);

    public IReadOnlyList<(int StageId, int Difficulty)> GetDifficulties(int userId)
    {
        var keys = new List<(int, int)>();
        using var reader = Reader(
            "SELECT stage_id, difficulty FROM difficulties WHERE user_id = @p0 ORDER BY stage_id, difficulty", userId);
        while (reader.Read())
        {
            keys.Add((reader.GetInt32(0), reader.GetInt32(1)));
        }
        return keys;
    }

    public bool HasDifficulty(int userId, int stageId, int difficulty) =>
        Scalar("SELECT 1 FROM difficulties WHERE user_id = @p0 AND stage_id = @p1 AND difficulty = @p2",
            userId, stageId, difficulty) != null;

    public void AddDifficulty(int userId, int stageId, int difficulty) =>
        NonQuery("INSERT INTO difficulties (user_id, stage_id, difficulty) VALUES (@p0, @p1, @p2) ON CONFLICT DO NOTHING",
            userId, stageId, difficulty);

    public bool HasWin(int userId, int stageId, int difficulty) =>
        Scalar("SELECT 1 FROM wins WHERE user_id = @p0 AND stage_id = @p1 AND difficulty = @p2",
            userId, stageId, difficulty) != null;

    public void AddWin(int userId, int stageId, int difficulty) =>
        NonQuery("INSERT INTO wins (user_id, stage_id, difficulty) VALUES (@p0, @p1, @p2) ON CONFLICT DO NOTHING",
            userId, stageId, difficulty);

    public void SetJoystick(int userId, string position) =>
        NonQuery("UPDATE users SET joystick = @p1 WHERE id = @p0", userId, position);

    public void SetMember(int userId, bool member) =>
        NonQuery("UPDATE users SET member = @p1 WHERE id = @p0", userId, member);

    public void SetStageStart(int userId, long? startMs) =>
        NonQuery("UPDATE users SET stage_start = @p1 WHERE id = @p0", userId, startMs);

    public bool IsRedeemed(int userId, string code) =>
        Scalar("SELECT 1 FROM redeemed WHERE user_id = @p0 AND code = @p1", userId, code) != null;

    public void MarkRedeemed(int userId, string code, long nowMs) =>
        NonQuery("INSERT INTO redeemed (user_id, code, at) VALUES (@p0, @p1, @p2)", userId, code, nowMs);

    private const string ReplayColumns =
        "id, user_id, stage_id, difficulty, win, gold, doubled, digest, settled, data IS NOT NULL, mismatch, note";

    public long AddReplay(ReplayRow claim) => Convert.ToInt64(Scalar(
        """
        INSERT INTO replays (user_id, stage_id, difficulty, win, gold, doubled, digest, settled)
        VALUES (@p0, @p1, @p2, @p3, @p4, @p5, @p6, @p7) RETURNING id
        """,
        claim.UserId, claim.StageId, claim.Difficulty, claim.Win ? 1 : 0, claim.Gold, claim.Doubled ? 1 : 0,
        claim.Digest, claim.SettledMs));

    public ReplayRow? FindReplay(int userId, string digest) =>
        ReadReplays($"SELECT {ReplayColumns} FROM replays WHERE user_id = @p0 AND digest = @p1 ORDER BY id DESC LIMIT 1",
            userId, digest).FirstOrDefault();

    public bool SaveReplayData(long replayId, byte[] data) =>
        NonQuery("UPDATE replays SET data = @p1 WHERE id = @p0 AND data IS NULL", replayId, data) == 1;

    public IReadOnlyList<ReplayRow> GetReplays(bool uncheckedOnly) =>
        ReadReplays($"SELECT {ReplayColumns} FROM replays" + (uncheckedOnly ? " WHERE mismatch IS NULL" : "") + " ORDER BY id");

    public byte[]? GetReplayData(long replayId) =>
        Scalar("SELECT data FROM replays WHERE id = @p0", replayId) as byte[];

    public void MarkReplay(long replayId, bool mismatch, string note, long nowMs) =>
        NonQuery("UPDATE replays SET mismatch = @p1, note = @p2, checked = @p3 WHERE id = @p0",
            replayId, mismatch ? 1 : 0, note, nowMs);

    private List<ReplayRow> ReadReplays(string sql, params object?[] values)
    {
        var rows = new List<ReplayRow>();
        using var reader = Reader(sql, values);
        while (reader.Read())
        {
            rows.Add(new ReplayRow(
                reader.GetInt64(0), reader.GetInt32(1), reader.GetInt32(2), reader.GetInt32(3),
                Convert.ToInt32(reader.GetValue(4)) == 1, reader.GetInt64(5), Convert.ToInt32(reader.GetValue(6)) == 1,
                reader.GetString(7), reader.GetInt64(8), Convert.ToBoolean(reader.GetValue(9)),
                reader.IsDBNull(10) ? null : Convert.ToInt32(reader.GetValue(10)) == 1,
                reader.IsDBNull(11) ? "" : reader.GetString(11)));
        }
        return rows;
    }

    public SessionRow? GetSession(int userId)
    {
        using var reader = Reader("SELECT user_id, address, last_seen, secret_hash FROM sessions WHERE user_id = @p0", userId);
        return reader.Read()
            ? new SessionRow(reader.GetInt32(0), reader.GetString(1), reader.GetInt64(2), reader.GetString(3))
            : null;
    }

    public void SaveSession(SessionRow session) =>
        NonQuery(
            """
            INSERT INTO sessions (user_id, address, last_seen, secret_hash) VALUES (@p0, @p1, @p2, @p3)
            ON CONFLICT (user_id) DO UPDATE SET address = excluded.address, last_seen = excluded.last_seen,
                secret_hash = excluded.secret_hash
            """,
            session.UserId, session.Address, session.LastSeenMs, session.SecretHash);

    public void TouchSession(int userId, string address, long lastSeenMs) =>
        NonQuery("UPDATE sessions SET address = @p1, last_seen = @p2 WHERE user_id = @p0", userId, address, lastSeenMs);

    public void DeleteSession(int userId) => NonQuery("DELETE FROM sessions WHERE user_id = @p0", userId);

    private UserRow? ReadUser(string sql, object value)
    {
        using var reader = Reader(sql, value);
        if (!reader.Read())
        {
            return null;
        }
        return new UserRow(
            reader.GetInt32(0), reader.GetString(1), reader.GetString(2), reader.GetString(3),
            reader.IsDBNull(4) ? null : reader.GetString(4),
            Convert.ToBoolean(reader.GetValue(5)), reader.GetString(6),
            reader.IsDBNull(7) ? null : reader.GetInt64(7),
            reader.GetInt32(8), reader.GetInt64(9));
    }

    /// The command for a statement with its values set; the store may keep it for the next call.
    protected abstract DbCommand Prepare(string sql, object?[] values);

    /// Called when a command from <see cref="Prepare"/> is done with (not for readers' commands).
    protected virtual void Release(DbCommand command) { }

    private int NonQuery(string sql, params object?[] values)
    {
        DbCommand command = Prepare(sql, values);
        try
        {
            return command.ExecuteNonQuery();
        }
        finally
        {
            Release(command);
        }
    }

    private object? Scalar(string sql, params object?[] values)
    {
        DbCommand command = Prepare(sql, values);
        try
        {
            return command.ExecuteScalar();
        }
        finally
        {
            Release(command);
        }
    }

    private DbDataReader Reader(string sql, params object?[] values) => Prepare(sql, values).ExecuteReader();
}
