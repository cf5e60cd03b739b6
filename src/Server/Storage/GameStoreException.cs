namespace QZ.Server.Storage;

/// The game database cannot be opened or used at start: corrupt, locked by another process,
/// or not a database at all. The message names the file and the reason.
public sealed class GameStoreException(string message, Exception inner) : Exception(message, inner);
