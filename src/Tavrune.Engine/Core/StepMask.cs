/*
 * Inspects classes by reflection and remembers the answers, so that repeated questions about a
 * class cost a dictionary lookup. StepMasks tests a component class for each step name and gathers
 * the hits as bits of a StepMask. MethodLookup finds a method by name, with no parameter or with
 * one text, for a caller to invoke. The caches are concurrent and filled on first request, so no
 * set-up call is needed.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Tavrune.Engine.Core;

/// <summary>
/// Which per-frame steps a component class overrides, found once per class, so that the frame
/// loop walks only components that have something to do.
/// </summary>
[Flags]
internal enum StepMask
{
    /// <summary>
    /// Each step is its own power of two, so they combine freely: a class overriding Update and
    /// OnGUI gets 1 | 32 = 33.
    /// </summary>
    None = 0,
    Update = 1,
    LateUpdate = 2,
    FixedUpdate = 4,
    Focus = 8,
    Quit = 16,
    Gui = 32,
    Contacts = 64,
}

internal static class StepMasks
{
    private static readonly ConcurrentDictionary<Type, StepMask> cache = new();

    public static StepMask Of(Type type) => cache.GetOrAdd(type, Compute);

    private static StepMask Compute(Type type)
    {
        var mask = StepMask.None;
        if (Overrides(type, "Update"))
        {
            mask |= StepMask.Update;
        }

        if (Overrides(type, "LateUpdate"))
        {
            mask |= StepMask.LateUpdate;
        }

        if (Overrides(type, "FixedUpdate"))
        {
            mask |= StepMask.FixedUpdate;
        }

        // Focus and pause share one bit, so a set bit tells that at least one is overridden, not
        // which.
        if (Overrides(type, "OnApplicationFocus") || Overrides(type, "OnApplicationPause"))
        {
            mask |= StepMask.Focus;
        }

        if (Overrides(type, "OnApplicationQuit"))
        {
            mask |= StepMask.Quit;
        }

        if (Overrides(type, "OnGUI"))
        {
            mask |= StepMask.Gui;
        }

        if (Overrides(type, "OnTriggerEnter") || Overrides(type, "OnTriggerStay")
            || Overrides(type, "OnTriggerExit") || Overrides(type, "OnCollisionEnter"))
        {
            mask |= StepMask.Contacts;
        }

        return mask;
    }

    private static bool Overrides(Type type, string step)
    {
        // Stops before Component, whose own declarations would otherwise count as overrides for
        // every class.
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            var method = t.GetMethod(step, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly);
            // GetBaseDefinition follows an override back to its first declaration. A method that
            // merely shares the name, such as an Update(int) declared in a subclass, leads back to
            // itself and does not count.
            if (method is not null && method.GetBaseDefinition().DeclaringType == typeof(Component))
            {
                return true;
            }
        }

        return false;
    }
}

/// <summary>Finds parameterless methods by name for timed calls and messages, cached per class.</summary>
internal static class MethodLookup
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> cache = new();

    /// <summary>
    /// A failed search is cached as null too, so a missing name is walked only once per class.
    /// </summary>
    public static MethodInfo? Find(Type type, string name) => cache.GetOrAdd((type, name), static key =>
    {
        // Climbs class by class because a lookup on the derived type alone would not return
        // private methods of its bases; the most derived match wins.
        for (var t = key.Item1; t is not null; t = t.BaseType)
        {
            var method = t.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (method is not null)
            {
                return method;
            }
        }

        return null;
    });

    /// <summary>
    /// Separate from the other cache because the key holds no parameter list: M() and M(string) of
    /// one class would collide.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> textCache = new();

    /// <summary>The method of that name taking one text, for messages that carry one.</summary>
    public static MethodInfo? FindWithText(Type type, string name) => textCache.GetOrAdd((type, name), static key =>
    {
        for (var t = key.Item1; t is not null; t = t.BaseType)
        {
            var method = t.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, [typeof(string)]);
            if (method is not null)
            {
                return method;
            }
        }

        return null;
    });
}
