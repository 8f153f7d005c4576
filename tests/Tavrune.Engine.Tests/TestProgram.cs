using Tavrune.Engine.Tests.Storage;

namespace Tavrune.Engine.Tests;

/// <summary>
/// The test assembly run as a program: the tests that need a process of their own to kill start
/// it again with a role as the first argument. The test runner never calls this.
/// </summary>
internal static class TestProgram
{
    public static int Main(string[] args) => args switch
    {
        [SettingsChild.Role, var folder, var key] => SettingsChild.Run(folder, key),
        _ => 64,
    };
}
