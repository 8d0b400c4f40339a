using System.Runtime.CompilerServices;

namespace Zorniks.Desktop.Tests;

/// <summary>
/// The games these tests start keep their settings in a folder of the test run, never in the
/// user's own config folder: a test that presses F11 or taps a switch would otherwise change how
/// the next game (and the user's) starts. A test that names its own --config-dir keeps it.
/// </summary>
internal static class OwnConfig
{
    public static string Folder { get; } = Directory.CreateTempSubdirectory("zorniks-test-config-").FullName;

    [ModuleInitializer]
    internal static void Use()
    {
        Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", Folder);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(Folder, recursive: true); }
            catch (IOException) { }
        };
    }
}
