using Tavrune.Engine.Core;
using Tavrune.Engine.Diagnostics;

/// <summary>
/// Base of every manager: <see cref="Instance"/> finds the one T of the scenes, or makes an object
/// named after T's full type name carrying one, and keeps it across scene loads.
/// </summary>
/// <remarks>
/// Only the application quitting sets the quitting flag. Were it set by any destroyed T, one
/// destroyed duplicate would leave <see cref="Instance"/> none for good in the managers whose own
/// wake step replaces the one that clears it.
/// </remarks>
public class MonoSingleton<T> : Component
    where T : MonoSingleton<T>, new()
{
    private static readonly object locker = new();
    private static T? instance;
    private static bool bAppQuitting;

    static MonoSingleton()
    {
        Application.Quitting += () => bAppQuitting = true;
        Application.WorldStarted += () =>
        {
            bAppQuitting = false;
            instance = null;
        };
    }

    /// <summary>The one manager of type T; none once the application has begun to quit.</summary>
    public static T? Instance
    {
        get
        {
            if (bAppQuitting)
            {
                instance = null;
                return null;
            }

            lock (locker)
            {
                if (!Exists(instance))
                {
                    instance = FindActive<T>();
                    if (CountActive<T>() > 1)
                    {
                        Log.Error("不应该存在多个单例！");
                        return instance;
                    }

                    if (instance is null)
                    {
                        var holder = new SceneObject(typeof(T).FullName ?? typeof(T).Name);
                        instance = holder.AddComponent<T>();
                        Scenes.KeepAcrossLoads(holder);
                    }
                    else
                    {
                        Scenes.KeepAcrossLoads(instance.SceneObject);
                    }
                }

                return instance;
            }
        }
    }

    protected override void Awake()
    {
        bAppQuitting = false;
    }
}

/// <summary>
/// A singleton without lock or quitting flag that is never kept across loads; the advertising
/// layer's components use it.
/// </summary>
public class SingletonComponent<T> : Component
    where T : SingletonComponent<T>, new()
{
    private static T? instance;

    static SingletonComponent()
    {
        Application.WorldStarted += () => instance = null;
    }

    public static T Instance
    {
        get
        {
            if (Exists(instance))
            {
                // Exists holds only for a present instance.
                return instance!;
            }

            var found = FindActive<T>();
            if (found is null)
            {
                var name = typeof(T).FullName ?? typeof(T).Name;
                Log.Error(name + "is nothing");
                found = new SceneObject(name).AddComponent<T>();
            }

            instance = found;
            return found;
        }
    }

    protected override void Awake()
    {
        CheckInstance();
    }

    /// <summary>True when this component is the instance; otherwise removes this component (not its object).</summary>
    protected bool CheckInstance()
    {
        if (ReferenceEquals(this, Instance))
        {
            return true;
        }

        Destroy(this);
        return false;
    }
}

/// <summary>A plain (non-component) singleton made with T's parameterless constructor.</summary>
public class Singleton<T>
    where T : class, new()
{
    private static T? _instance;

    public static T Instance => _instance ??= new T();
}
