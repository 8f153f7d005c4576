using Tavrune.Engine.Content;
using Tavrune.Game.Tests.Foundation;

namespace Tavrune.Game.Tests.Platform;

/// <summary>Points the resources at a scratch folder of asset files and puts the packaged root back after.</summary>
internal sealed class ResourceRootScope : IDisposable
{
    private readonly string previous = Resources.Root;
    private readonly TempFolder folder = new();

    public ResourceRootScope()
    {
        Resources.Root = folder.Path;
    }

    /// <summary>Writes an asset file and makes the resources read it afresh.</summary>
    public void Write(string relativePath, string text)
    {
        var file = folder.File(relativePath.Split('/'));
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
        Resources.Root = folder.Path;
    }

    public void Delete(string relativePath)
    {
        File.Delete(folder.File(relativePath.Split('/')));
        Resources.Root = folder.Path;
    }

    public void Dispose()
    {
        Resources.Root = previous;
        folder.Dispose();
    }
}
