// Writes the remote asset catalogue under content/aa/: the road splines and car colours it
// generates, the files it copies from the packaged assets, and catalog.json with every file's
// size and SHA-256. Run from anywhere in the repository:
//   dotnet run --project tools/catalogue
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Tavrune.Game.Content;

var repo = FindRepo();
var aa = Path.Combine(repo, "content", "aa");
var entries = new List<Entry>();
int[] RoadSeeds = [11, 23, 37, 41, 59];
(string Body, string Trim)[] CarLooks = [("#E8453C", "#FFFFFF"), ("#2F80ED", "#F2C94C"), ("#27AE60", "#1B1B1B"), ("#9B51E0", "#F2F2F2")];

// Effect sounds, in the order of the sound names.
foreach (var name in Enum.GetNames<EnumSound>())
{
    entries.Add(Entry.For(aa, name, ["Sound"], "audio", $"sounds/{name}.mp3"));
}

// Roads: one level spline per seed, as points the road builder turns back into a spline.
foreach (var seed in RoadSeeds)
{
    var points = LevelSplineGenerator.Generate(seed);
    var json = new StringBuilder();
    json.Append(CultureInfo.InvariantCulture, $"{{\"seed\":{seed},\"sampleRate\":{LevelSplineGenerator.SampleRate},\"points\":[");
    for (var i = 0; i < points.Length; i++)
    {
        var p = points[i].Position;
        json.Append(i == 0 ? "" : ",").Append(CultureInfo.InvariantCulture, $"[{p.X:0.###},{p.Y:0.###},{p.Z:0.###}]");
    }

    json.Append("]}\n");
    var file = $"roads/road_{seed}.json";
    Write(aa, file, json.ToString());
    entries.Add(Entry.For(aa, $"Assets/_A/Road/road_{seed}.prefab", ["Road"], "template", file, "road"));
}

// Cars of the higher indexes: the run's model and the result screen's ("...1"), each a colour set.
for (var i = 3; i <= 6; i++)
{
    foreach (var variant in new[] { "", "1" })
    {
        var look = CarLooks[i - 3];
        var file = $"cars/car_{i}{variant}.json";
        Write(aa, file, JsonSerializer.Serialize(new { name = $"car_{i}{variant}", body = look.Body, trim = look.Trim, glass = "#9FD8FF", wheel = "#202328" }) + "\n");
        entries.Add(Entry.For(aa, $"Assets/_A/Car/car_{i}{variant}.prefab", ["Car"], "template", file, "car"));
    }
}

// The region probe: its presence is all that matters.
Write(aa, "probe/aa_probe_us.txt", "US\n");
entries.Add(Entry.For(aa, "aa_probe_us", ["US"], "text", "probe/aa_probe_us.txt"));

// The tutorial song's media, as the region's packaged-song rows name them.
Copy(repo, "assets/FreeMidi/EN100.mp3", aa, "music/EN100.mp3");
Copy(repo, "assets/FreeMidi/EN100fm.png", aa, "covers/EN100fm.png");
Copy(repo, "assets/musicjson/EN100tolq.json", aa, "json/EN100tolq.json");
entries.Add(Entry.For(aa, "Assets/_A/Music/EN100.mp3", ["US"], "audio", "music/EN100.mp3"));
entries.Add(Entry.For(aa, "Assets/_A/Cover/EN100fm.png", ["US"], "texture", "covers/EN100fm.png"));
entries.Add(Entry.For(aa, "Assets/_A/Json/EN100tolq.json", ["US"], "text", "json/EN100tolq.json"));

// The version follows the content, so any changed file makes clients update.
var version = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(string.Join("\n", entries.Select(e => e.key + " " + e.sha256)))))[..12];
var catalogue = JsonSerializer.Serialize(new { version, entries }, new JsonSerializerOptions { WriteIndented = true, DefaultIgnoreCondition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull });
Write(aa, "catalog.json", catalogue + "\n");
Console.WriteLine($"catalogue {version}: {entries.Count} entries, {entries.Sum(e => e.size)} bytes");

static void Write(string aa, string file, string text)
{
    var path = Path.Combine(aa, file);
    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
    File.WriteAllText(path, text, new UTF8Encoding(false));
}

static void Copy(string repo, string from, string aa, string file)
{
    var path = Path.Combine(aa, file);
    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
    File.Copy(Path.Combine(repo, from), path, overwrite: true);
}

static string FindRepo()
{
    var dir = new DirectoryInfo(Directory.GetCurrentDirectory());
    while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Tavrune.sln")))
    {
        dir = dir.Parent;
    }

    return dir?.FullName ?? throw new InvalidOperationException("run inside the repository");
}

internal sealed record Entry(string key, string[] labels, string kind, string file, long size, string sha256, string? builder)
{
    public static Entry For(string aa, string key, string[] labels, string kind, string file, string? builder = null)
    {
        var bytes = File.ReadAllBytes(Path.Combine(aa, file));
        return new Entry(key, labels, kind, file, bytes.Length, Convert.ToHexStringLower(SHA256.HashData(bytes)), builder);
    }
}
