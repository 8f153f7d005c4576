using Tavrune.Engine.Content;
using Tavrune.Engine.Core;

/// <summary>Packaged resources by path.</summary>
public static class ResourcesManager
{
    /// <summary>The scene-object template at <paramref name="path"/>; null for anything else.</summary>
    public static SceneObject? Load(string path) => Resources.Load(path) as SceneObject;

    public static T? Load<T>(string path)
        where T : class => Resources.Load<T>(path);
}
