using PellFramework.Extend;
using Tavrune.Engine.Core;

/// <summary>
/// Inactive scene objects kept for reuse, listed under their name at the time they were put in
/// (template name + "(Clone)"), first in first out.
/// </summary>
public class ObjectPool : MonoSingleton<ObjectPool>
{
    public Dictionary<string, List<SceneObject>> pool = [];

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

        if (!pool.TryGetValue(obj.Name, out var list))
        {
            list = [];
            pool[obj.Name] = list;
        }

        list.Add(obj);
        check.IsPut = true;
        obj.SetActive(false);
    }

    /// <summary>The oldest live object under the key, still inactive, or none.</summary>
    public SceneObject? GetInPool(string key)
    {
        if (!pool.TryGetValue(key, out var list))
        {
            return null;
        }

        // Objects of a scene that ended without clearing the pool die with it; they are dropped here.
        while (list.Count > 0)
        {
            var obj = list[0];
            list.RemoveAt(0);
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
