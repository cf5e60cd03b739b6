namespace QZ.Server.Tables;

/// One row of the seed's prop record: id, kind and quality.
public sealed record PropInfo(int Id, int PropType, int Quality);
