namespace QZ.Server.Tables;

/// One hero of the roster table: what an unlock costs depends on its quality.
public sealed record HeroInfo(int Id, int Quality);
