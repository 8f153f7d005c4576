// Packs tools/tables/*.json into assets/TableTool/allInOne.json.
//
//   dotnet run --project tools/TablePacker              write the table file
//   dotnet run --project tools/TablePacker -- --check   only tell whether it is up to date
//
// Options: --source DIR (default tools/tables), --out FILE (default assets/TableTool/allInOne.json).
// Exit codes: 0 done (or up to date), 1 the sources were refused (or the file is out of date),
// 64 a wrong command line.
using System.Text;
using Corvane.TableTool;
using Tavrune.Engine.Storage;

const int Refused = 1;
const int Usage = 64;

string? source = null;
string? output = null;
var check = false;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--source" when i + 1 < args.Length:
            source = args[++i];
            break;
        case "--out" when i + 1 < args.Length:
            output = args[++i];
            break;
        case "--check":
            check = true;
            break;
        default:
            Console.Error.WriteLine($"unknown or incomplete option \"{args[i]}\"; use --source DIR, --out FILE, --check");
            return Usage;
    }
}

if (source is null || output is null)
{
    var root = RepositoryRoot();
    if (root is null)
    {
        Console.Error.WriteLine("no Tavrune.sln above this program; pass --source and --out");
        return Usage;
    }

    source ??= Path.Combine(root, "tools", "tables");
    output ??= Path.Combine(root, "assets", "TableTool", "allInOne.json");
}

if (!Directory.Exists(source))
{
    Console.Error.WriteLine($"no source folder {source}");
    return Usage;
}

var result = TablePacking.Pack(source);
if (!result.Succeeded)
{
    Console.Error.WriteLine($"refused the table sources in {source}:");
    foreach (var error in result.Errors)
    {
        Console.Error.WriteLine("  " + error);
    }

    return Refused;
}

if (check)
{
    var current = File.Exists(output) ? File.ReadAllText(output, Encoding.UTF8) : null;
    if (current != result.Json)
    {
        Console.Error.WriteLine($"{output} is out of date: run dotnet run --project tools/TablePacker");
        return Refused;
    }

    Console.WriteLine($"{output} is up to date");
    return 0;
}

Files.WriteAtomic(output, result.Json!);
Console.WriteLine($"wrote {result.TableCount} tables, {result.RowCount} rows, to {output}");
return 0;

static string? RepositoryRoot()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "Tavrune.sln")))
        {
            return dir.FullName;
        }
    }

    return null;
}
