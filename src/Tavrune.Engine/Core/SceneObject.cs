namespace Tavrune.Engine.Core;

/// <summary>
/// An object of the scene: a name, tag and layer, an active flag, ordered children under one
/// parent, a <see cref="Core.Transform"/> and components.
/// </summary>
public sealed class SceneObject : EngineObject
{
    internal readonly List<Component> components = [];
    internal readonly List<SceneObject> children = [];
    private string name;

    /// <summary>Makes a live object: a root of the loaded scene, or a child of <paramref name="parent"/>.</summary>
    public SceneObject(string name = "New Object", Transform? parent = null)
        : this(name, parent, rect: false, template: parent?.SceneObject.IsTemplate ?? false)
    {
    }

    private SceneObject(string name, Transform? parent, bool rect, bool template)
    {
        this.name = name;
        IsTemplate = template;
        Transform = rect ? new RectTransform() : new Transform();
        Transform.Attach(this);
        components.Add(Transform);
        if (parent is null)
        {
            ActiveInHierarchy = !template;
            if (!template)
            {
                World.Current.AddRoot(this);
            }
        }
        else
        {
            Parent = parent.SceneObject;
            Parent.children.Add(this);
            ActiveInHierarchy = Parent.ActiveInHierarchy;
        }
    }

    /// <summary>Makes a UI object, whose transform is a <see cref="RectTransform"/>.</summary>
    public static SceneObject CreateUI(string name, Transform? parent = null) =>
        new(name, parent, rect: true, template: parent?.SceneObject.IsTemplate ?? false);

    /// <summary>Makes the root of a template: it and everything under it never wake.</summary>
    public static SceneObject CreateTemplate(string name, bool ui = false) =>
        new(name, null, rect: ui, template: true);

    public override string Name
    {
        get => name;
        set => name = value;
    }

    public string Tag { get; set; } = "Untagged";

    public int Layer { get; set; }

    /// <summary>True for templates and their subtrees, which are copied but never woken.</summary>
    public bool IsTemplate { get; }

    public Transform Transform { get; }

    public RectTransform? RectTransform => Transform as RectTransform;

    public SceneObject? Parent { get; internal set; }

    // Templates may be built on worker threads, so the count is kept with interlocked operations.
    private static long treeVersion;

    /// <summary>
    /// Counts every change of the tree that can change what an object finds above itself: a
    /// re-parenting, or a component that speaks for its descendants (a physics body) added or
    /// removed. Look-ups up the parent chain that run every frame cache against it.
    /// </summary>
    internal static long TreeVersion => Interlocked.Read(ref treeVersion);

    internal static void TreeChanged() => Interlocked.Increment(ref treeVersion);

    public IReadOnlyList<SceneObject> Children => children;

    public int ChildCount => children.Count;

    public bool ActiveSelf { get; private set; } = true;

    public bool ActiveInHierarchy { get; internal set; }

    /// <summary>True once marked to survive scene loads (only roots carry the mark).</summary>
    public bool IsKeptAcrossLoads { get; internal set; }

    public SceneObject Root
    {
        get
        {
            var o = this;
            while (o.Parent is not null)
            {
                o = o.Parent;
            }

            return o;
        }
    }

    public int SiblingIndex
    {
        get => Parent?.children.IndexOf(this) ?? World.Current.RootIndex(this);
        set
        {
            var list = Parent?.children;
            if (list is null)
            {
                return;
            }

            list.Remove(this);
            list.Insert(Math.Clamp(value, 0, list.Count), this);
        }
    }

    public bool CompareTag(string tag) => Tag == tag;

    public SceneObject GetChild(int index) => children[index];

    /// <summary>The direct child of that name, inactive ones included, or none.</summary>
    public SceneObject? FindChild(string childName)
    {
        foreach (var child in children)
        {
            if (child.name == childName)
            {
                return child;
            }
        }

        return null;
    }

    /// <summary>The descendant at a path of child names such as "a/b/c", inactive ones included.</summary>
    public SceneObject? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0)
            {
                continue;
            }

            current = current.FindChild(part);
            if (current is null)
            {
                return null;
            }
        }

        return current;
    }

    /// <summary>
    /// Activates or deactivates the object: waking, enabling or disabling the components of every
    /// object whose active-in-hierarchy state changes.
    /// </summary>
    public void SetActive(bool value)
    {
        if (ActiveSelf == value)
        {
            return;
        }

        ActiveSelf = value;
        var parentActive = Parent?.ActiveInHierarchy ?? !IsTemplate;
        World.Current.Propagate(this, parentActive && value);
    }

    /// <summary>Moves the object under <paramref name="parent"/> (none makes it a root).</summary>
    public void SetParent(SceneObject? parent) => Transform.SetParent(parent?.Transform, true);

    public T AddComponent<T>()
        where T : Component, new() => (T)World.Current.AddComponent(this, new T());

    public Component AddComponent(Type type) =>
        World.Current.AddComponent(this, (Component)Activator.CreateInstance(type, nonPublic: true)!);

    public T GetOrAddComponent<T>()
        where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && c.IsAlive)
            {
                return t;
            }
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
        {
            if (type.IsInstanceOfType(c) && c.IsAlive)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>The component whose class is named <paramref name="className"/> (plain or with namespace).</summary>
    public Component? GetComponent(string className)
    {
        foreach (var c in components)
        {
            var type = c.GetType();
            if (c.IsAlive && (type.Name == className || type.FullName == className))
            {
                return c;
            }
        }

        return null;
    }

    public T[] GetComponents<T>()
        where T : class
    {
        var found = new List<T>();
        foreach (var c in components)
        {
            if (c is T t && c.IsAlive)
            {
                found.Add(t);
            }
        }

        return [.. found];
    }

    /// <summary>This object's or the first descendant's T, depth first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && !IsTemplate)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (var child in children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var found = new List<T>();
        CollectInChildren(found, includeInactive);
        return [.. found];
    }

    /// <summary>This object's or the nearest ancestor's T.</summary>
    public T? GetComponentInParent<T>()
        where T : class
    {
        for (var o = this; o is not null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>Calls the parameterless method of that name on every component that has one.</summary>
    public void SendMessage(string methodName)
    {
        foreach (var c in components.ToArray())
        {
            var method = MethodLookup.Find(c.GetType(), methodName);
            if (method is null || !c.IsAlive)
            {
                continue;
            }

            try
            {
                method.Invoke(c, null);
            }
            catch (System.Reflection.TargetInvocationException e)
            {
                Diagnostics.Log.Exception(e.InnerException ?? e, $"{c.GetType().Name}.{methodName}");
            }
        }
    }

    /// <summary>
    /// Calls the method of that name taking one text on every component that has one, with
    /// <paramref name="argument"/>; returns how many were called. A throwing receiver is logged
    /// and the others still hear the message.
    /// </summary>
    public int SendMessage(string methodName, string? argument)
    {
        var called = 0;
        foreach (var c in components.ToArray())
        {
            var method = MethodLookup.FindWithText(c.GetType(), methodName);
            if (method is null || !c.IsAlive)
            {
                continue;
            }

            called++;
            try
            {
                method.Invoke(c, [argument]);
            }
            catch (System.Reflection.TargetInvocationException e)
            {
                Diagnostics.Log.Exception(e.InnerException ?? e, $"{c.GetType().Name}.{methodName}");
            }
        }

        return called;
    }

    /// <summary>
    /// How a host outside the game (a web page, a native plug-in) speaks to it: the active root
    /// object named <paramref name="rootName"/> gets the one-text message. Main thread only. Returns
    /// false, with a warning, when no such root is active or none of its components takes the
    /// message, so an answer sent to nobody is never silently lost.
    /// </summary>
    public static bool SendMessageToRoot(string rootName, string methodName, string? argument)
    {
        ArgumentNullException.ThrowIfNull(rootName);
        ArgumentNullException.ThrowIfNull(methodName);
        // By index: a receiver may make new roots.
        var roots = World.Current.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            if (root.IsAlive && root.ActiveSelf && string.Equals(root.Name, rootName, StringComparison.Ordinal)
                && root.SendMessage(methodName, argument) > 0)
            {
                return true;
            }
        }

        Diagnostics.Log.Warning($"No active root \"{rootName}\" takes the message {methodName}; dropped.");
        return false;
    }

    private void CollectInChildren<T>(List<T> found, bool includeInactive)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && !IsTemplate)
        {
            return;
        }

        foreach (var c in components)
        {
            if (c is T t && c.IsAlive)
            {
                found.Add(t);
            }
        }

        foreach (var child in children)
        {
            child.CollectInChildren(found, includeInactive);
        }
    }
}
