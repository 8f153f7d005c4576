using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Corvane.Excel2Json.Export;
using Corvane.TableTool;

namespace Tavrune.Benchmarks;

/// <summary>
/// The packaged table file read and built (goal: 20 ms), also at a size it may grow to, and a
/// beat map of 2,000 entries read into notes (goal: 2 ms). The start-up parses on a worker; what
/// the main thread pays is the hand-over (goal: 0.1 ms).
/// </summary>
[MemoryDiagnoser]
public class TablesBenchmarks
{
    private string tableFile = string.Empty;
    private string grownFile = string.Empty;
    private string beatMap = string.Empty;
    private AllTables parsed = null!;

    [GlobalSetup]
    public void Setup()
    {
        tableFile = TableFiles.Packaged;
        grownFile = TableFiles.Grown(languageRows: 3000);
        beatMap = BeatMaps.Make(entries: 2000);
        parsed = AllTables.Parse(File.ReadAllText(tableFile, Encoding.UTF8));
    }

    [Benchmark(Description = "Table container parsed on a worker: the main thread's hand-over")]
    public AllTables HandOverTables()
    {
        parsed.Initialize();
        return parsed;
    }

    [Benchmark(Description = "Table file: read and build the container")]
    public AllTables LoadTables() => AllTables.Build(File.ReadAllText(tableFile, Encoding.UTF8));

    [Benchmark(Description = "Table file with 3,000 language rows: build the container")]
    public AllTables LoadGrownTables() => AllTables.Build(grownFile);

    [Benchmark(Description = "Beat map of 2,000 entries: read into notes")]
    public List<Rhythm> ReadBeatMap() => BeatMapReader.Read(beatMap);
}

/// <summary>The first build in a fresh process, as the game pays it at start-up.</summary>
[SimpleJob(RunStrategy.ColdStart, launchCount: 10, warmupCount: 0, iterationCount: 1)]
public class TablesColdStartBenchmarks
{
    [Benchmark(Description = "Table file: first read and build in a new process")]
    public AllTables LoadTablesCold() => AllTables.Build(File.ReadAllText(TableFiles.Packaged, Encoding.UTF8));
}

internal static class TableFiles
{
    public static string Packaged => Path.Combine(Root, "assets", "TableTool", "allInOne.json");

    private static string Root
    {
        get
        {
            // The benchmark process runs from a build folder inside the repository.
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Tavrune.sln")))
                {
                    return dir.FullName;
                }
            }

            throw new InvalidOperationException("no Tavrune.sln above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>The real table sources with the language table grown to <paramref name="languageRows"/> rows.</summary>
    public static string Grown(int languageRows)
    {
        var folder = Path.Combine(Root, "tools", "tables");
        var sources = Directory.EnumerateFiles(folder, "*.json").ToDictionary(f => Path.GetFileNameWithoutExtension(f), f => File.ReadAllText(f));
        var rows = new StringBuilder("[");
        for (var id = 1; id <= languageRows; id++)
        {
            rows.Append(id == 1 ? "" : ",")
                .Append($$$"""{"Id": {{{id}}}, "Name": "Text_{{{id}}}", "Chinese": {"StringValue": "第{{{id}}}条文本"}, "English": {"StringValue": "Text number {{{id}}}"}}""");
        }

        sources["language"] = rows.Append(']').ToString();
        return TablePacking.Pack(sources).Json ?? throw new InvalidOperationException("the grown tables did not pack");
    }
}

internal static class BeatMaps
{
    private static readonly string[] kinds = ["light", "heavy", "light", "bang", "Jump", "light", "heavy", "Swing", "lrmove", "DragMashion"];

    /// <summary>A map of every kind with long notes among them, 250 ms apart.</summary>
    public static string Make(int entries)
    {
        var map = new StringBuilder("[");
        for (var i = 0; i < entries; i++)
        {
            var kind = (i % 40) switch
            {
                10 => "startLong",
                13 => "endLong",
                25 => "startLightLong",
                27 => "endLightLong",
                _ => kinds[i % kinds.Length],
            };
            map.Append(i == 0 ? "" : ",").Append($$"""{"time": {{500 + (i * 250)}}, "pressKey": "{{kind}}"}""");
        }

        return map.Append(']').ToString();
    }
}
