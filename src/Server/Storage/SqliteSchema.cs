/*
 * Defines the SQLite tables behind the store and brings an older file up to the shape the code
 * expects. `SqliteGameStore.Open` calls `Create` once, after opening the connection and turning
 * foreign keys on, and before the store's thread starts. `Create` first runs the whole script,
 * then checks for a column that the script cannot add to an existing table. A `SqliteException`
 * from either step passes through `Open` to the store's constructor, which rethrows it as a
 * `GameStoreException`.
 */
namespace QZ.Server.Storage;

/// Tables of the store. Created when missing; existing files are left as they are.
internal static class SqliteSchema
{
    /// <summary>
    /// The constraints hold rules of their own. `account` compares without ASCII case, so "Ann" and
    /// "ANN" cannot both register, while many users may leave `platform_id` NULL, since SQLite's
    /// UNIQUE counts NULLs as distinct. A write that takes `count` or the hero points below zero
    /// throws, and the store then rolls back that unit of work. `sessions` is keyed by user alone,
    /// so an account has at most one session row. `replays_user_digest` is not unique: it speeds up
    /// lookups but lets a digest repeat.
    /// </summary>
    private const string Sql = """
        CREATE TABLE IF NOT EXISTS users (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            account TEXT NOT NULL UNIQUE COLLATE NOCASE,
            pass_hash TEXT NOT NULL,
            identity TEXT NOT NULL,
            platform_id TEXT UNIQUE,
            member INTEGER NOT NULL DEFAULT 0,
            joystick TEXT NOT NULL DEFAULT '0,0,0',
            stage_start INTEGER,
            login_failures INTEGER NOT NULL DEFAULT 0,
            locked_until INTEGER NOT NULL DEFAULT 0,
            created INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS props (
            user_id INTEGER NOT NULL REFERENCES users(id),
            prop_id INTEGER NOT NULL,
            count INTEGER NOT NULL CHECK (count >= 0),
            PRIMARY KEY (user_id, prop_id));
        CREATE TABLE IF NOT EXISTS heroes (
            user_id INTEGER NOT NULL REFERENCES users(id),
            hero_id INTEGER NOT NULL,
            level INTEGER NOT NULL,
            points_left INTEGER NOT NULL CHECK (points_left >= 0),
            points_spent INTEGER NOT NULL CHECK (points_spent >= 0),
            PRIMARY KEY (user_id, hero_id));
        CREATE TABLE IF NOT EXISTS hero_points (
            user_id INTEGER NOT NULL REFERENCES users(id),
            hero_id INTEGER NOT NULL,
            attr_id INTEGER NOT NULL,
            level INTEGER NOT NULL,
            PRIMARY KEY (user_id, hero_id, attr_id));
        CREATE TABLE IF NOT EXISTS difficulties (
            user_id INTEGER NOT NULL REFERENCES users(id),
            stage_id INTEGER NOT NULL,
            difficulty INTEGER NOT NULL,
            PRIMARY KEY (user_id, stage_id, difficulty));
        CREATE TABLE IF NOT EXISTS wins (
            user_id INTEGER NOT NULL REFERENCES users(id),
            stage_id INTEGER NOT NULL,
            difficulty INTEGER NOT NULL,
            PRIMARY KEY (user_id, stage_id, difficulty));
        CREATE TABLE IF NOT EXISTS redeemed (
            user_id INTEGER NOT NULL REFERENCES users(id),
            code TEXT NOT NULL,
            at INTEGER NOT NULL,
            PRIMARY KEY (user_id, code));
        CREATE TABLE IF NOT EXISTS sessions (
            user_id INTEGER PRIMARY KEY REFERENCES users(id),
            address TEXT NOT NULL,
            last_seen INTEGER NOT NULL,
            secret_hash TEXT NOT NULL DEFAULT '');
        CREATE TABLE IF NOT EXISTS replays (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            user_id INTEGER NOT NULL REFERENCES users(id),
            stage_id INTEGER NOT NULL,
            difficulty INTEGER NOT NULL,
            win INTEGER NOT NULL,
            gold INTEGER NOT NULL,
            doubled INTEGER NOT NULL,
            digest TEXT NOT NULL,
            settled INTEGER NOT NULL,
            data BLOB,
            mismatch INTEGER,
            note TEXT,
            checked INTEGER);
        CREATE INDEX IF NOT EXISTS replays_user_digest ON replays (user_id, digest);
        """;

    public static void Create(SqliteGameData data)
    {
        // Must come before the column check, so that `sessions` exists by then even in a new file.
        data.Execute(Sql);
        // Files made before sessions carried a secret: their sessions get an empty hash, which
        // no secret matches, so those logins simply cannot be resumed.
        if (!data.HasColumn("sessions", "secret_hash"))
        {
            // SQLite accepts a NOT NULL column on an existing table only with a non-null default,
            // so the DEFAULT clause is required here.
            data.Execute("ALTER TABLE sessions ADD COLUMN secret_hash TEXT NOT NULL DEFAULT '';");
        }
    }
}
