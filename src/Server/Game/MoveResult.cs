namespace QZ.Server.Game;

/// What became of a position sent in a room.
internal enum MoveResult
{
    Relayed,
    NotInRoom,
    OutsideMap,
    TooFar,
    TooOften,
}
