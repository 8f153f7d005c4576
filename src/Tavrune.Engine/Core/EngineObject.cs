namespace Tavrune.Engine.Core;

/// <summary>
/// What scene objects and components share: a name, a life that ends at the end of the frame in
/// which it was destroyed, and the static operations game code calls on either.
/// </summary>
public abstract class EngineObject
{
    /// <summary>False once the object's destroy steps have run; nothing may use it after that.</summary>
    public bool IsAlive { get; internal set; } = true;

    /// <summary>Set by <see cref="Destroy"/>; the object dies at the end of the frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    public abstract string Name { get; set; }

    /// <summary>True when <paramref name="obj"/> is present and alive: "or none" means a false here.</summary>
    public static bool Exists(EngineObject? obj) => obj is not null && obj.IsAlive;

    /// <summary>Destroys a scene object with its subtree, or one component, at the end of the frame.</summary>
    public static void Destroy(EngineObject? obj) => World.Current.Destroy(obj);

    /// <summary>Destroys at once; for tools and tests, never inside a component's own step loop.</summary>
    public static void DestroyImmediate(EngineObject? obj) => World.Current.DestroyImmediate(obj);

    /// <summary>Copies a template or a live object with its subtree, named original name + "(Clone)".</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null) =>
        Cloner.Clone(original, parent, null);

    /// <summary>Copies the object of <paramref name="original"/> and returns the matching component of the copy.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null)
        where T : Component
    {
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        Cloner.Clone(original.SceneObject, parent, map);
        return (T)map[original];
    }

    /// <summary>The first enabled component of type T on an object active in hierarchy, in the scene or kept.</summary>
    public static T? FindActive<T>()
        where T : class => World.Current.FindActive<T>();

    /// <summary>How many enabled components of type T sit on objects active in hierarchy.</summary>
    public static int CountActive<T>()
        where T : class => World.Current.CountActive<T>();

    /// <summary>
    /// The first object named <paramref name="name"/> that is active in hierarchy, in the scene or
    /// kept, searched depth-first from the roots; none when there is no such object.
    /// </summary>
    public static SceneObject? FindActiveObject(string name) => World.Current.FindActiveObject(name);

    public override string ToString() => $"{Name} ({GetType().Name})";
}
