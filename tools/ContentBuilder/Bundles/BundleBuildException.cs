namespace QZ.ContentBuilder.Bundles;

/// A content problem that stops the bundle build: the message names the file and the reason.
public sealed class BundleBuildException(string message) : Exception(message);
