namespace QZ.Client;

/// Marks the assembly; replaced as the layer grows.
internal static class AssemblyMarker { }
