using QZ.Engine.Scene;

namespace QZ.Client.ui.panels;

/// Marks the root of its window template; the window has no control references.
public sealed class UIQZLodingPanel : Component
{
}
