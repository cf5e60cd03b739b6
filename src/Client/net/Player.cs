namespace QZ.Client.net;

/// A player as a plain record; kept for the module's use, nothing in the host reads it.
public record Player(int Id, string Name, int Age, List<int> MapList);
