using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Tavrune.Engine.Tests.Catalogues;

/// <summary>A content folder with a catalogue under "aa/" that a test fills entry by entry; removed on dispose.</summary>
internal sealed class CatalogueFolder : IDisposable
{
    private readonly List<object> entries = [];

    public CatalogueFolder(string name)
    {
        Root = Path.Combine(Path.GetTempPath(), "tavrune-tests", name + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Root, "aa"));
    }

    public string Root { get; }

    /// <summary>A file of the repository, seen from the test's output folder.</summary>
    public static string RepoFile(string relative)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Tavrune.sln")))
        {
            dir = dir.Parent;
        }

        return Path.Combine(dir?.FullName ?? throw new InvalidOperationException("no Tavrune.sln above the tests"), relative);
    }

    /// <summary>Writes the file under "aa/" and adds its entry (written out by <see cref="WriteCatalogue"/>).</summary>
    public void Publish(string key, string[] labels, string kind, string file, byte[] bytes, string? builder = null)
    {
        var path = Path.Combine(Root, "aa", file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        entries.Add(new { key, labels, kind, file, size = bytes.Length, sha256 = Convert.ToHexStringLower(SHA256.HashData(bytes)), builder });
    }

    public void WriteCatalogue(string version) =>
        File.WriteAllText(Path.Combine(Root, "aa", "catalog.json"), JsonSerializer.Serialize(new { version, entries }), Encoding.UTF8);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
