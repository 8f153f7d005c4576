/*
 * Walks up from the running program's base folder to the nearest one holding Tavrune.sln, on first
 * use.
 */
namespace Tavrune.Benchmarks;

/// <summary>The checkout the benchmarks run in, for the content they read.</summary>
internal static class Repository
{
    /// <summary>
    /// Lazy keeps a failure too: after one failed search, later reads rethrow without searching
    /// again.
    /// </summary>
    private static readonly Lazy<string> root = new(() =>
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tavrune.sln")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("run the benchmarks inside the repository");
    });

    public static string Root => root.Value;
}
