namespace QZ.ContentBuilder.Patch;

/// A patch set that cannot be written as asked.
public sealed class PatchBuildException(string message) : Exception(message);
