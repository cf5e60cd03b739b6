using System.Runtime.CompilerServices;
using QZ.Engine.Templates;

namespace QZ.Client.resources;

/// Makes the client's components nameable in templates as soon as the client assembly is used,
/// so built-in templates (the first scene) can be loaded before the catalogue is read.
internal static class ClientComponentRegistration
{
    // A library initialiser is what is wanted here: registration must not depend on which
    // client type the app happens to touch first.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => ComponentRegistry.Default.RegisterAssembly(typeof(ClientComponentRegistration).Assembly);
}
