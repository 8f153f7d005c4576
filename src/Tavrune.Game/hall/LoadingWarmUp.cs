using System.Reflection;
using System.Runtime.CompilerServices;
using Tavrune.Engine.Diagnostics;
using Tavrune.Game.Setup;

/// <summary>
/// Work scene "Game" would otherwise do in the frame that builds it, done on workers while the
/// loading screens show, once a process: the heads-up pictures painted pixel by pixel, the finish
/// boards' pictures decoded, and the game's, the engine's and the host's code compiled. Touching a picture the worker has not finished waits
/// for it there, so nothing is painted twice; a method the main thread reaches first is simply
/// compiled there, as it would have been.
/// </summary>
public static class LoadingWarmUp
{
    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;

    private static readonly List<Assembly> hostAssemblies = [];
    private static readonly List<Type> first = [];

    private static Task? started;

    /// <summary>Whether everything has been done.</summary>
    public static bool IsDone => started is { IsCompleted: true };

    /// <summary>
    /// Adds the code of the host that draws the game (its renderer, which the game does not
    /// know) to what is compiled; before <see cref="Start"/>, or it is left to compile as it runs.
    /// </summary>
    public static void CompileToo(Assembly host)
    {
        lock (hostAssemblies)
        {
            if (!hostAssemblies.Contains(host))
            {
                hostAssemblies.Add(host);
            }
        }
    }

    /// <summary>
    /// Has the game's worker compile <paramref name="roots"/> (with their nested types and the
    /// generic code they name) before the rest of the game, for the screen that comes next; once
    /// the work has started, on a worker of their own.
    /// </summary>
    public static void CompileFirst(params Type[] roots)
    {
        lock (first)
        {
            if (started is null)
            {
                first.AddRange(roots);
                return;
            }
        }

        _ = Task.Run(() => Compile(roots, nested: true));
    }

    /// <summary>Starts the work, unless it has been started already.</summary>
    public static Task Start()
    {
        if (started is not null)
        {
            return started;
        }

        Assembly[] engine;
        lock (hostAssemblies)
        {
            engine = [typeof(Tavrune.Engine.Core.Scenes).Assembly, .. hostAssemblies];
        }

        Type[] soon;
        lock (first)
        {
            soon = [.. first];
            first.Clear();

            // Two workers, as few as keep the code ahead of the screens that need it: more would
            // take the main thread's share of a busy machine while the start-up loading works.
            started = Task.WhenAll(
                Task.Run(Paint),
                Task.Run(() =>
                {
                    Compile(soon, nested: true);
                    Compile([typeof(LoadingWarmUp).Assembly]);
                }),
                Task.Run(() => Compile(engine)));
        }

        return started;
    }

    private static void Compile(Type[] roots, bool nested)
    {
        foreach (var type in roots)
        {
            Compile(type, nested);
        }

        var instantiations = new GenericInstantiations();
        foreach (var type in roots)
        {
            instantiations.Walk(type, nested);
        }
    }

    private static void Paint()
    {
        try
        {
            _ = HudSprites.Heart;
            _ = HudSprites.Star;
            _ = HudSprites.StarLit;
            _ = HudSprites.StarOutline;
            _ = HudSprites.Disc;
            _ = HudSprites.Coin;
            _ = HudSprites.Pause;
            _ = HudSprites.Back;
            _ = HudSprites.Pill;
            _ = HudSprites.HitTip;
            _ = HudSprites.MissTip;
            FinishTemplate.PreparePictures();
        }
        catch (Exception e)
        {
            // The scene paints what is missing itself, and meets the same fault there.
            Log.Warning($"the run's pictures were not painted ahead: {e.Message}");
        }
    }

    /// <summary>
    /// Compiles <paramref name="roots"/> (their methods, constructors and nested types, where the
    /// builders' lambdas and the screens' routines live) on a worker, so the first frame of a
    /// screen made of them does not stop to compile them.
    /// </summary>
    public static Task Prepare(params Type[] roots) => Task.Run(() =>
    {
        foreach (var type in roots)
        {
            Compile(type, nested: true);
        }
    });

    // The plain methods first, then the generic instantiations the bodies name (lists of
    // vectors, sorts of floats), which no ahead-of-time image holds.
    private static void Compile(Assembly[] assemblies)
    {
        foreach (var assembly in assemblies)
        {
            foreach (var type in TypesOf(assembly))
            {
                Compile(type, nested: false);
            }
        }

        var instantiations = new GenericInstantiations();
        foreach (var assembly in assemblies)
        {
            foreach (var type in TypesOf(assembly))
            {
                instantiations.Walk(type, nested: false);
            }
        }
    }

    private static Type[] TypesOf(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return [.. e.Types.OfType<Type>()];
        }
    }

    private static void Compile(Type type, bool nested)
    {
        if (type.ContainsGenericParameters || type.IsInterface)
        {
            return;
        }

        foreach (var method in type.GetMethods(Declared))
        {
            Compile(method);
        }

        foreach (var constructor in type.GetConstructors(Declared))
        {
            Compile(constructor);
        }

        if (nested)
        {
            foreach (var inner in type.GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic))
            {
                Compile(inner, nested: true);
            }
        }
    }

    private static void Compile(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters || (method.Attributes & MethodAttributes.PinvokeImpl) != 0 || method.GetMethodBody() is null)
        {
            return;
        }

        try
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or TypeLoadException or BadImageFormatException)
        {
            // A method the runtime will not compile ahead is compiled when it is first called.
        }
    }
}
