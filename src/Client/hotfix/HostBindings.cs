using QZ.Client.resources;
using QZ.Client.ui;

namespace QZ.Client.hotfix;

/// The host types the module calls most; registered last, after the adapters. On this runtime
/// calls need no generated stubs, so the table only records what the module may rely on.
internal static class HostBindings
{
    public static readonly Type[] Types =
    [
        typeof(Window),
        typeof(UIManager),
        typeof(UIManagerTools),
        typeof(UIShowManager),
        typeof(ObjectManager),
        typeof(SpriteManager),
    ];
}
