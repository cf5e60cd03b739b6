using QZ.Engine.Scene;

namespace QZ.Release.dev;

/// Marks the developer scene's packaging object; it has no behaviour.
public class ServerPackageTools : Component
{
}
