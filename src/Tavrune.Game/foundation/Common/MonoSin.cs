using Tavrune.Engine.Core;

namespace Common;

/// <summary>
/// A singleton component that announces itself when it wakes and is then kept across loads;
/// <see cref="Init"/> runs once it is the instance.
/// </summary>
public class MonoSin<T> : Component
    where T : MonoSin<T>, new()
{
    private static T? instance;

    static MonoSin()
    {
        Application.WorldStarted += () => instance = null;
    }

    public static T Instance
    {
        get
        {
            if (!Exists(instance))
            {
                var found = FindActive<T>();
                if (found is null)
                {
                    // The new component's wake step stores it as the instance.
                    new SceneObject("Singleton of " + (typeof(T).FullName ?? typeof(T).Name)).AddComponent<T>();
                }
                else
                {
                    instance = found;
                    found.Init();
                }
            }

            // Either branch above has set it: the wake step of the new component, or the find.
            return instance!;
        }
    }

    protected override void Awake()
    {
        instance = (T)this;
        Init();
        Scenes.KeepAcrossLoads(SceneObject);
    }

    protected virtual void Init()
    {
    }
}
