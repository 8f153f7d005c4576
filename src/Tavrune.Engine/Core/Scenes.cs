using System.Diagnostics;
using Tavrune.Engine.Diagnostics;

namespace Tavrune.Engine.Core;

/// <summary>
/// Scenes by name. A builder registered under a name makes the scene's objects; a load takes
/// effect at the end of the frame, when every object not kept across loads is destroyed first.
/// </summary>
public static class Scenes
{
    private static readonly Dictionary<string, Action> builders = new(StringComparer.Ordinal);

    /// <summary>The scene loaded last, or empty before the first.</summary>
    public static string ActiveName { get; private set; } = "";

    /// <summary>The scene asked for in this frame, loaded at its end; none when there is no such request.</summary>
    public static string? PendingName { get; private set; }

    /// <summary>Raised after a scene has been built and woken.</summary>
    public static event Action<string>? Loaded;

    /// <summary>Scenes built since the world started; a host that sees it change across a frame knows the frame built one.</summary>
    public static int BuildCount { get; private set; }

    /// <summary>Real seconds the last scene took to build, the old scene's teardown and the new one's wake steps included.</summary>
    public static double LastBuildSeconds { get; private set; }

    public static void Register(string name, Action build)
    {
        lock (builders)
        {
            builders[name] = build;
        }
    }

    public static bool IsRegistered(string name)
    {
        lock (builders)
        {
            return builders.ContainsKey(name);
        }
    }

    /// <summary>Asks for a scene; the last request of a frame wins. An unknown name is logged and ignored.</summary>
    public static void Load(string name)
    {
        if (!IsRegistered(name))
        {
            Log.Error($"scene \"{name}\" is not registered");
            return;
        }

        PendingName = name;
    }

    /// <summary>Marks the root of <paramref name="obj"/> to survive scene loads.</summary>
    public static void KeepAcrossLoads(SceneObject obj)
    {
        if (obj.IsTemplate)
        {
            return;
        }

        obj.Root.IsKeptAcrossLoads = true;
    }

    internal static void Reset()
    {
        ActiveName = "";
        PendingName = null;
        BuildCount = 0;
        LastBuildSeconds = 0.0;
    }

    /// <summary>Loads a scene now; hosts use it for the first scene and the frame loop for requests.</summary>
    internal static void LoadNow(string name)
    {
        Action build;
        lock (builders)
        {
            if (!builders.TryGetValue(name, out build!))
            {
                Log.Error($"scene \"{name}\" is not registered");
                return;
            }
        }

        PendingName = null;
        ActiveName = name;
        var started = Stopwatch.GetTimestamp();
        World.Current.SwitchScene(build);
        LastBuildSeconds = Stopwatch.GetElapsedTime(started).TotalSeconds;
        BuildCount++;
        Loaded?.Invoke(name);
    }

    internal static void FlushPending()
    {
        if (PendingName is { } name)
        {
            LoadNow(name);
        }
    }
}
