using PellFramework.Extend;
using Tavrune.Engine.Core;

/// <summary>
/// Inactive scene objects kept for reuse, queued under their name at the time they were put in
/// (template name + "(Clone)"), first in first out.
/// </summary>
public class ObjectPool : MonoSingleton<ObjectPool>
{
    // A queue, oldest at the head: taking the head from a list shifts every object behind it, and
    // a run takes and returns notes under one name many times a second.
    public Dictionary<string, Queue<SceneObject>> pool = [];

    /// <summary>Deactivates the object and lists it under its name; a second put, or a dead object, is ignored.</summary>
    public void PutInPool(SceneObject obj)
    {
        // A destroyed object would later be handed out as if it were live.
        if (!Exists(obj) || obj.IsDestroyPending)
        {
            return;
        }

        var check = obj.Transform.GetOrAddComponent<ObjPoolCheck>();
        if (check.IsPut)
        {
            return;
        }

        if (!pool.TryGetValue(obj.Name, out var queue))
        {
            queue = new Queue<SceneObject>();
            pool[obj.Name] = queue;
        }

        queue.Enqueue(obj);
        check.IsPut = true;
        obj.SetActive(false);
    }

    /// <summary>The oldest live object under the key, still inactive, or none.</summary>
    public SceneObject? GetInPool(string key)
    {
        if (!pool.TryGetValue(key, out var queue))
        {
            return null;
        }

        // Objects of a scene that ended without clearing the pool die with it; they are dropped here.
        while (queue.TryDequeue(out var obj))
        {
            if (!Exists(obj) || obj.IsDestroyPending)
            {
                continue;
            }

            var check = obj.GetComponent<ObjPoolCheck>();
            if (check is not null)
            {
                check.IsPut = false;
            }

            return obj;
        }

        return null;
    }

    /// <summary>Forgets every pooled object; they stay inactive and marked, so putting one back is ignored.</summary>
    public void ClearPool()
    {
        pool.Clear();
    }
}

/// <summary>Marks an object as sitting in the pool.</summary>
public class ObjPoolCheck : Component
{
    public bool isPut;

    public bool IsPut
    {
        get => isPut;
        set => isPut = value;
    }
}
