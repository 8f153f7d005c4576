using Corvane.Excel2Json.Export;
using Corvane.TableTool;
using Tavrune.Engine.Content;

namespace Tavrune.Game.Tests.Content;

/// <summary>Where the repository's sources and fixtures are, seen from the test's output folder.</summary>
internal static class Repository
{
    private static readonly Lazy<string> root = new(() =>
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (System.IO.File.Exists(Path.Combine(dir.FullName, "Tavrune.sln")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("the tests run outside the repository: no Tavrune.sln above " + AppContext.BaseDirectory);
    });

    public static string Root => root.Value;

    public static string File(params string[] parts) => Path.Combine([Root, .. parts]);

    public static string BeatMap(string name) => System.IO.File.ReadAllText(File("tests", "fixtures", "beatmaps", name));
}

/// <summary>
/// A test's own view of the table loader: no container built yet, the loader's settings at
/// their defaults, and (when asked) the resources read from another folder. All of it is put
/// back afterwards, so the next test builds from the packaged file again.
/// </summary>
internal sealed class TablesScope : IDisposable
{
    private readonly string resourceRoot = Resources.Root;

    public TablesScope(string? resourceRoot = null)
    {
        TableHelper.Reset();
        Config.LoadMode = LoadMode.Resource;
        Config.FileType = JsonFileType.Json;
        if (resourceRoot is not null)
        {
            Resources.Root = resourceRoot;
        }
    }

    public void Dispose()
    {
        TableHelper.Reset();
        Config.LoadMode = LoadMode.Resource;
        Config.FileType = JsonFileType.Json;
        Resources.Root = resourceRoot;
    }
}

internal static class RealTimeStepping
{
    /// <summary>Steps frames until <paramref name="done"/> holds, in real time, since a loopback host answers in real time.</summary>
    public static void StepUntil(this Tavrune.Engine.Hosting.HeadlessHost host, Func<bool> done, string what)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), what);
            host.Step();
            Thread.Sleep(1);
        }
    }
}
