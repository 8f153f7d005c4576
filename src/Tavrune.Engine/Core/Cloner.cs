/*
 * Duplicates a live scene subtree in two passes that share one map from originals to copies. The
 * first pass, CopyTree, recursively builds the objects and bare components and records each pair;
 * the second, CopyFields, fills in the fields. The order matters because a field may refer to an
 * object that is built later in the walk, so references can be redirected only once the map is
 * complete. World wake-ups are suspended across both passes. Reflection decides which fields take
 * part, and that choice is cached per type.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Tavrune.Engine.Core;

/// <summary>
/// Copies a subtree: each component is constructed anew, then its public and [SceneData] fields
/// are copied, with references into the copied subtree pointed at the copies.
/// </summary>
internal static class Cloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> fieldCache = new();

    public static SceneObject Clone(SceneObject original, Transform? parent, Dictionary<EngineObject, EngineObject>? map)
    {
        // Keys compare by identity, so an Equals override on an engine type can't merge two
        // originals into one entry. A caller that passes its own map can look up the copy of any
        // original afterwards.
        map ??= new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var world = World.Current;
        SceneObject? copy = null;
        world.SuspendWake();
        try
        {
            copy = CopyTree(original, parent, map);
            // Only the root is renamed: "Lamp" becomes "Lamp(Clone)", while its children keep
            // their names.
            copy.Name = original.Name + "(Clone)";
            foreach (var (from, to) in map)
            {
                // The map also holds scene objects and transforms. Those are finished in CopyTree,
                // so only the other components have fields to copy here.
                if (from is Component source && source is not Transform)
                {
                    CopyFields(source, (Component)to, map);
                }
            }
        }
        finally
        {
            // Waking happens once the whole copy exists, so Awake sees its copied fields and children.
            world.ResumeWake(copy);
        }

        return copy;
    }

    private static SceneObject CopyTree(SceneObject original, Transform? parent, Dictionary<EngineObject, EngineObject> map)
    {
        var copy = original.Transform is RectTransform
            ? SceneObject.CreateUI(original.Name, parent)
            : new SceneObject(original.Name, parent);
        copy.Tag = original.Tag;
        copy.Layer = original.Layer;
        if (!original.ActiveSelf)
        {
            copy.SetActive(false);
        }

        copy.Transform.CopyPlacementFrom(original.Transform);
        map[original] = copy;
        map[original.Transform] = copy.Transform;
        foreach (var component in original.components)
        {
            // The new object already has its own transform. A component that is no longer alive
            // gets no map entry, so a reference to it stays as it was.
            if (component is Transform || !component.IsAlive)
            {
                continue;
            }

            // Needs a parameterless constructor, which may be non-public; without one this throws
            // and the clone is abandoned.
            var made = (Component)Activator.CreateInstance(component.GetType(), nonPublic: true)!;
            World.Current.AddComponent(copy, made);
            // Set by hand because FieldsOf stops before Component and so never returns the fields
            // declared there.
            made.Enabled = component.Enabled;
            map[component] = made;
        }

        foreach (var child in original.children)
        {
            if (child.IsAlive)
            {
                CopyTree(child, copy.Transform, map);
            }
        }

        return copy;
    }

    private static void CopyFields(Component source, Component target, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var field in FieldsOf(source.GetType()))
        {
            var value = field.GetValue(source);
            if (field.IsInitOnly)
            {
                // A read-only collection keeps its own instance and takes the elements.
                if (field.GetValue(target) is IList targetList && value is IList sourceList && !targetList.IsFixedSize)
                {
                    targetList.Clear();
                    foreach (var item in sourceList)
                    {
                        targetList.Add(Map(item, map));
                    }
                }

                continue;
            }

            field.SetValue(target, CopyValue(value, map));
        }
    }

    /// <summary>
    /// Case order matters: engine objects are redirected, never duplicated, and a type with its own
    /// copy rule is asked before the general collection cases. Collections are copied one level
    /// deep, so a list inside a list is still shared.
    /// </summary>
    private static object? CopyValue(object? value, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject obj:
                return Map(obj, map);
            case string:
                return value;
            case ISceneDataCopy own:
                return own.CopyFor(item => Map(item, map));
            case Array array:
                var copy = (Array)array.Clone();
                // Map replaces only items that are themselves engine objects, so value-type
                // elements are already final after Clone.
                if (!array.GetType().GetElementType()!.IsValueType)
                {
                    for (var i = 0; i < copy.Length; i++)
                    {
                        copy.SetValue(Map(copy.GetValue(i), map), i);
                    }
                }

                return copy;
            case IDictionary when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(Dictionary<,>):
                // A copy of its own, so one object's later changes never show in the other.
                return Activator.CreateInstance(value.GetType(), value);
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var newList = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list)
                {
                    newList.Add(Map(item, map));
                }

                return newList;
            default:
                // Boxed numbers and structs land here and are copied by SetValue; any other class
                // instance is shared by original and copy.
                return value;
        }
    }

    /// <summary>
    /// A reference to a child within the subtree becomes the child's copy; one to an object outside
    /// it, or null, is returned unchanged.
    /// </summary>
    private static object? Map(object? item, Dictionary<EngineObject, EngineObject> map) =>
        item is EngineObject obj && map.TryGetValue(obj, out var mapped) ? mapped : item;

    private static FieldInfo[] FieldsOf(Type type) => fieldCache.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (var current = t; current is not null && current != typeof(Component); current = current.BaseType)
        {
            // DeclaredOnly with the walk up the base types reaches private fields of base classes,
            // which a single lookup on the derived type would omit, and lists no field twice.
            foreach (var field in current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var marked = field.IsDefined(typeof(SceneDataAttribute));
                var generated = field.IsDefined(typeof(CompilerGeneratedAttribute));
                // A private field marked [SceneData] passes, as does a marked auto-property
                // backing field. [NotSceneData] wins over both, and delegates are left out even
                // when marked, so a copy doesn't inherit the original's event handlers.
                if ((!field.IsPublic && !marked) || (generated && !marked)
                    || field.IsDefined(typeof(NotSceneDataAttribute))
                    || typeof(Delegate).IsAssignableFrom(field.FieldType))
                {
                    continue;
                }

                fields.Add(field);
            }
        }

        return [.. fields];
    });
}
