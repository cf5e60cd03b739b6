namespace QZ.Server.Storage;

/// One owned hero: its level and its unspent and spent attribute points.
public sealed record HeroRow(int HeroId, int Level, int PointsLeft, int PointsSpent);
