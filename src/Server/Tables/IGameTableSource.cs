namespace QZ.Server.Tables;

/// Where the server's game data comes from: the client's own tables in production, a small
/// built-in set when those are not available.
public interface IGameTableSource
{
    GameTables Load();
}
