namespace QZ.ContentBuilder.Art;

/// An art source that cannot be built; the message names the file and the reason.
public sealed class ArtBuildException(string message) : Exception(message);
