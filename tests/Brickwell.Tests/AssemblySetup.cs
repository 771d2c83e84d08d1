using System.Runtime.CompilerServices;

// The engine keeps one world per process, so tests that run hosts must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Brickwell.Tests;

internal static class AssemblySetup
{
    /// <summary>
    /// A developer's own verification key (exported for the local server) would turn verification on in every game
    /// test; tests that want a key write it into their data folder or set it themselves.
    /// </summary>
#pragma warning disable CA2255 // a test assembly's own start-up, not a library's
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void WithoutDevelopersKey() => Environment.SetEnvironmentVariable(Brickwell.IdentitySetting.SecretVariable, null);
}
