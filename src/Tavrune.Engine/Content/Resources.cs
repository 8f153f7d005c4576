using System.Text;
using Tavrune.Engine.Core;
using Tavrune.Engine.Diagnostics;

namespace Tavrune.Engine.Content;

/// <summary>Text or bytes of a packaged file (.json, .txt and the like).</summary>
public sealed class TextAsset(string name, byte[] bytes)
{
    private string? text;

    public string Name { get; } = name;

    public byte[] Bytes { get; } = bytes;

    public string Text => text ??= Encoding.UTF8.GetString(Bytes);

    public override string ToString() => Text;
}

/// <summary>A load that completes at the end of a later frame (step 8).</summary>
public sealed class ResourceRequest
{
    internal ResourceRequest()
    {
    }

    public bool IsDone { get; private set; }

    public object? Asset { get; private set; }

    public event Action<ResourceRequest>? Completed;

    internal void Complete(object? asset)
    {
        Asset = asset;
        IsDone = true;
        Completed?.Invoke(this);
    }
}

/// <summary>
/// Packaged resources by path: first what the game registered in code (templates, data), then
/// a file under the assets folder with that path and any known extension. One shared instance
/// per path; templates never wake.
/// </summary>
public static class Resources
{
    private static readonly string[] extensions = [".json", ".txt", ".png", ".jpg", ".mp3", ".wav", ".otf", ".ttf", ".bytes"];
    private static readonly Dictionary<string, Func<object>> registered = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, object> loaded = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Func<string, object?>> fileLoaders = new(StringComparer.OrdinalIgnoreCase);
    private static readonly object gate = new();
    private static string? root;

    /// <summary>The assets folder: beside the executable unless set.</summary>
    public static string Root
    {
        get => root ??= Path.Combine(AppContext.BaseDirectory, "assets");
        set
        {
            lock (gate)
            {
                root = value;
                DropFileAssets();
            }
        }
    }

    /// <summary>Registers a template or data asset made in code under <paramref name="path"/>; made on first load.</summary>
    public static void Register(string path, Func<object> make)
    {
        lock (gate)
        {
            registered[path] = make;
            loaded.Remove(path);
        }
    }

    /// <summary>Tells how to turn a file of an extension into an asset (textures, clips come from their services).</summary>
    public static void RegisterFileLoader(string extension, Func<string, object?> load)
    {
        lock (gate)
        {
            fileLoaders[extension] = load;
        }
    }

    public static T? Load<T>(string path)
        where T : class => Load(path) as T;

    public static object? Load(string path)
    {
        if (!IsSafe(path))
        {
            Log.Error($"resource path \"{path}\" refused: it must be relative and stay inside the assets");
            return null;
        }

        lock (gate)
        {
            if (loaded.TryGetValue(path, out var cached))
            {
                return cached;
            }

            var asset = registered.TryGetValue(path, out var make) ? make() : LoadFile(path);
            if (asset is not null)
            {
                loaded[path] = asset;
            }

            return asset;
        }
    }

    /// <summary>Loads in the background of the frame; completes in step 8 of the next frame.</summary>
    public static ResourceRequest LoadAsync(string path)
    {
        var request = new ResourceRequest();
        var context = World.Current.Context;
        context.Post(_ => context.Post(_ => request.Complete(Load(path)), null), null);
        return request;
    }

    /// <summary>Every asset under <paramref name="folder"/> (registered or file), ordered by path.</summary>
    public static IReadOnlyList<object> LoadAll(string folder)
    {
        var prefix = folder.TrimEnd('/') + "/";
        var paths = new SortedSet<string>(StringComparer.Ordinal);
        lock (gate)
        {
            foreach (var key in registered.Keys)
            {
                if (key.StartsWith(prefix, StringComparison.Ordinal))
                {
                    paths.Add(key);
                }
            }
        }

        var dir = Path.Combine(Root, folder);
        if (IsSafe(folder) && Directory.Exists(dir))
        {
            foreach (var file in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories))
            {
                var relative = Path.GetRelativePath(Root, file).Replace('\\', '/');
                paths.Add(relative[..^Path.GetExtension(relative).Length]);
            }
        }

        var assets = new List<object>();
        foreach (var path in paths)
        {
            if (Load(path) is { } asset)
            {
                assets.Add(asset);
            }
        }

        return assets;
    }

    private static bool IsSafe(string path)
    {
        if (string.IsNullOrEmpty(path) || Path.IsPathRooted(path) || path.Contains('\\'))
        {
            return false;
        }

        // Spans, not split strings: the build configuration is looked up many times a frame.
        var text = path.AsSpan();
        foreach (var part in text.Split('/'))
        {
            if (text[part] is "..")
            {
                return false;
            }
        }

        return true;
    }

    private static object? LoadFile(string path)
    {
        foreach (var ext in extensions)
        {
            var file = Path.Combine(Root, path + ext);
            if (!File.Exists(file))
            {
                continue;
            }

            if (fileLoaders.TryGetValue(ext, out var load))
            {
                return load(file);
            }

            return new TextAsset(Path.GetFileName(path), File.ReadAllBytes(file));
        }

        return null;
    }

    private static void DropFileAssets()
    {
        foreach (var key in loaded.Keys.ToArray())
        {
            if (!registered.ContainsKey(key))
            {
                loaded.Remove(key);
            }
        }
    }
}
