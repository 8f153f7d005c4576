using System.Reflection;
using System.Runtime.CompilerServices;
using Tavrune.Engine.Diagnostics;
using Tavrune.Game.Setup;

/// <summary>
/// Work scene "Game" would otherwise do in the frame that builds it, done on workers while the
/// loading screens show, once a process: the heads-up pictures painted pixel by pixel, and the
/// game's and the engine's code compiled. Touching a picture the worker has not finished waits
/// for it there, so nothing is painted twice; a method the main thread reaches first is simply
/// compiled there, as it would have been.
/// </summary>
public static class LoadingWarmUp
{
    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;

    private static Task? started;

    /// <summary>Whether everything has been done.</summary>
    public static bool IsDone => started is { IsCompleted: true };

    /// <summary>Starts the work, unless it has been started already.</summary>
    public static Task Start() => started ??= Task.WhenAll(
        Task.Run(Paint),
        Task.Run(() => Compile(typeof(LoadingWarmUp).Assembly)),
        Task.Run(() => Compile(typeof(Tavrune.Engine.Core.Scenes).Assembly)));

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

    // Generic code is compiled for the types it is used with, so only plain methods are done here.
    private static void Compile(Assembly assembly)
    {
        Type[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = [.. e.Types.OfType<Type>()];
        }

        foreach (var type in types)
        {
            Compile(type, nested: false);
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
