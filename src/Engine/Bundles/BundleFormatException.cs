namespace QZ.Engine.Bundles;

/// A bundle file that is not one of ours or is damaged (truncated, altered, inconsistent).
public sealed class BundleFormatException(string message) : Exception(message);
