using System.Runtime.CompilerServices;

namespace Kelvo.Engine.Tests;

internal static class TestEnvironment
{
    /// <summary>Keeps every test away from the player's real data folder.</summary>
    [ModuleInitializer]
    internal static void UseTemporaryDataFolder()
    {
        var dir = Directory.CreateTempSubdirectory("kelvo-tests-").FullName;
        Environment.SetEnvironmentVariable("KELVO_DATA_DIR", dir);
    }
}
