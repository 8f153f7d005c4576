using System.Collections.Concurrent;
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

    // The generic types compiled once, whichever root named them first.
    private static readonly ConcurrentDictionary<Type, byte> closedDone = new();

    // Assemblies the host adds, such as its drawing backend: the hall's first frame is the first
    // to draw a 3D camera after a start that went straight to it.
    private static readonly List<Assembly> hostAssemblies = [];

    /// <summary>Whether everything has been done.</summary>
    public static bool IsDone => started is { IsCompleted: true };

    // Roots the game's worker compiles before the rest of the game, for the screen that comes next.
    private static readonly List<Type> first = [];

    /// <summary>Starts the work, unless it has been started already.</summary>
    public static Task Start()
    {
        lock (first)
        {
            if (started is not null)
            {
                return started;
            }

            Type[] soon = [.. first];
            first.Clear();
            started = Task.WhenAll(
                Task.Run(Paint),
                Task.Run(() =>
                {
                    CompileRoots(soon);
                    Compile(typeof(LoadingWarmUp).Assembly, deep: false);
                    CompileInstantiations(typeof(LoadingWarmUp).Assembly);
                }),
                Task.Run(() =>
                {
                    Compile(typeof(Tavrune.Engine.Core.Scenes).Assembly, deep: false);
                    CompileInstantiations(typeof(Tavrune.Engine.Core.Scenes).Assembly);
                }),
                Task.Run(CompileHostAssemblies));
            return started;
        }
    }

    /// <summary>
    /// Has the game's worker compile <paramref name="roots"/> as <see cref="Prepare"/> does, before
    /// the rest of the game, for the screen that comes next; once the work has started, on a
    /// worker of their own. One worker fewer keeps the start-up loading its share of a busy machine.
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

        _ = Prepare(roots);
    }

    // The generic instantiations the assembly's bodies call (lists of vectors, sorts of floats,
    // async methods' boxes), which no ahead-of-time image holds: the run's build and first frame
    // would otherwise compile them.
    private static void CompileInstantiations(Assembly assembly)
    {
        var instantiations = new GenericInstantiations();
        foreach (var type in TypesOf(assembly))
        {
            instantiations.Walk(type, nested: false);
        }
    }

    /// <summary>Adds <paramref name="assembly"/> to the code compiled by <see cref="Start"/>; the host calls it before the first scene.</summary>
    public static void Include(Assembly assembly)
    {
        lock (hostAssemblies)
        {
            if (!hostAssemblies.Contains(assembly))
            {
                hostAssemblies.Add(assembly);
            }
        }
    }

    private static void CompileHostAssemblies()
    {
        Assembly[] assemblies;
        lock (hostAssemblies)
        {
            assemblies = [.. hostAssemblies];
        }

        foreach (var assembly in assemblies)
        {
            try
            {
                Compile(assembly, deep: true);
            }
            catch (Exception e)
            {
                Log.Warning($"the code of {assembly.GetName().Name} was not all compiled ahead: {e.Message}");
            }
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
    /// screen made of them does not stop to compile them; with them the generic code they meet
    /// for their own types (collections their fields hold, their async methods' machinery).
    /// </summary>
    public static Task Prepare(params Type[] roots) => Task.Run(() => CompileRoots(roots));

    /// <summary>
    /// Compiles the channel SDK's code (the Quorv namespace) on a worker. The host calls it before
    /// opening its window: with the SDK on, the boot waits on its init and login answers, and a
    /// first start would otherwise compile that code between the boot's frames.
    /// </summary>
    public static Task PrepareBoot() => Task.Run(() => CompileRoots(
        [.. TypesOf(typeof(LoadingWarmUp).Assembly).Where(type => type.Namespace == "Quorv" && !type.IsNested)]));

    private static void CompileRoots(Type[] roots)
    {
        foreach (var type in roots)
        {
            try
            {
                if (type.IsConstructedGenericType)
                {
                    CompileClosed(type);
                }
                else
                {
                    Compile(type, nested: true, deep: true);
                }
            }
            catch (Exception e)
            {
                // Ahead of time is a head start only: what is left is compiled where it is first used.
                Log.Warning($"the code of {type.Name} was not compiled ahead: {e.Message}");
            }
        }
    }

    // A whole assembly is compiled plain (its generic code for the types it is used with only
    // when deep): done deep, the game's and the engine's would keep the workers busy past the
    // start-up loading.
    private static void Compile(Assembly assembly, bool deep)
    {
        foreach (var type in TypesOf(assembly))
        {
            Compile(type, nested: false, deep);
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

    private static void Compile(Type type, bool nested, bool deep)
    {
        if (type.IsInterface)
        {
            return;
        }

        if (nested)
        {
            foreach (var inner in type.GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic))
            {
                Compile(inner, nested: true, deep);
            }
        }

        if (type.IsGenericTypeDefinition && deep)
        {
            // Over reference types a generic type's code is one for all of them: compiled once
            // for objects, it serves every use.
            type = Closed(type, [.. type.GetGenericArguments().Select(SharedArgument)]) ?? type;
        }

        if (type.ContainsGenericParameters)
        {
            return;
        }

        CompileMembers(type);
        if (deep)
        {
            foreach (var method in type.GetMethods(Declared))
            {
                if (method.IsGenericMethodDefinition)
                {
                    CompileOverObjects(method);
                    continue;
                }

                // What it takes and gives, such as a tween of numbers or a span of matrices.
                CompileClosed(method.ReturnType);
                foreach (var parameter in method.GetParameters())
                {
                    CompileClosed(parameter.ParameterType);
                }
            }

            foreach (var field in type.GetFields(Declared))
            {
                CompileClosed(field.FieldType);
            }

            CompileAsyncMachinery(type);
        }
    }

    private static void CompileMembers(Type type)
    {
        foreach (var method in type.GetMethods(Declared))
        {
            Compile(method);
        }

        foreach (var constructor in type.GetConstructors(Declared))
        {
            Compile(constructor);
        }
    }

    // A generic collection over a value type (a list of vectors, a dictionary keyed by an enum)
    // has code of its own for that type, compiled where it is first used: the types the fields
    // name are compiled whole, with their enumerators and their keys' default comparers.
    private static void CompileClosed(Type type)
    {
        while (type.IsArray || type.IsByRef || type.IsPointer)
        {
            type = type.GetElementType()!;
        }

        if (!type.IsConstructedGenericType || type.ContainsGenericParameters || !closedDone.TryAdd(type, 0))
        {
            return;
        }

        var arguments = type.GenericTypeArguments;
        foreach (var argument in arguments)
        {
            CompileClosed(argument);
        }

        if (!arguments.Any(a => a.IsValueType) || type.IsInterface)
        {
            // Over reference types only, the code is shared with every other such use.
            return;
        }

        CompileMembers(type);
        foreach (var inner in type.GetGenericTypeDefinition().GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (inner.GetGenericArguments().Length == arguments.Length && Closed(inner, arguments) is { } closedInner)
            {
                CompileMembers(closedInner);
            }
        }

        foreach (var argument in arguments)
        {
            if (argument.IsValueType && !argument.IsByRefLike && closedDone.TryAdd(typeof(EqualityComparer<>).MakeGenericType(argument), 0))
            {
                try
                {
                    // Made once here, the comparer a dictionary or a search takes is the type's own.
                    var comparer = typeof(EqualityComparer<>).MakeGenericType(argument).GetProperty("Default")!.GetValue(null);
                    if (comparer is not null)
                    {
                        // Used once, so what its comparisons call for the type is compiled too.
                        var comparerType = comparer.GetType();
                        CompileMembers(comparerType);
                        var value = Activator.CreateInstance(argument);
                        comparerType.GetMethod("Equals", [argument, argument])?.Invoke(comparer, [value, value]);
                        comparerType.GetMethod("GetHashCode", [argument])?.Invoke(comparer, [value]);
                    }
                }
                catch (Exception e) when (e is TargetInvocationException or ArgumentException or NotSupportedException or MissingMethodException or MemberAccessException)
                {
                    // A comparer made later is compiled then.
                }
            }
        }
    }

    // The reference type a generic parameter is closed over for its shared code: its base class
    // where it names one, else object.
    private static Type SharedArgument(Type parameter) =>
        parameter.GetGenericParameterConstraints().FirstOrDefault(c => c.IsClass && !c.ContainsGenericParameters) ?? typeof(object);

    private static Type? Closed(Type definition, Type[] arguments)
    {
        try
        {
            return definition.MakeGenericType(arguments);
        }
        catch (ArgumentException)
        {
            // Its constraints refuse these arguments: no such type is ever used.
            return null;
        }
    }

    // An async method's state machine meets its builder's generic code (its start, each kind of
    // await, the box that carries it across awaits) for its own type on its first call, which
    // is often a screen's first frame: compiled here instead.
    private static void CompileAsyncMachinery(Type type)
    {
        if (!type.IsValueType || !typeof(IAsyncStateMachine).IsAssignableFrom(type))
        {
            return;
        }

        var builder = type.GetField("<>t__builder", Declared)?.FieldType;
        if (builder is null)
        {
            return;
        }

        var awaiters = type.GetFields(Declared).Where(f => f.Name.StartsWith("<>u__", StringComparison.Ordinal)).Select(f => f.FieldType).Distinct().ToArray();
        var result = builder.IsGenericType ? builder.GenericTypeArguments[0] : VoidResult;
        var core = typeof(AsyncTaskMethodBuilder).Assembly.GetType("System.Runtime.CompilerServices.AsyncMethodBuilderCore");
        Type?[] holders = [builder, result is null ? null : typeof(AsyncTaskMethodBuilder<>).MakeGenericType(result), core];
        foreach (var holder in holders)
        {
            if (holder is null)
            {
                continue;
            }

            foreach (var method in holder.GetMethods(Declared).Where(m => m.IsGenericMethodDefinition))
            {
                foreach (var awaiter in awaiters.Length == 0 ? [typeof(TaskAwaiter)] : awaiters)
                {
                    CompileInstance(method, type, awaiter);
                }
            }
        }

        if (result is not null && typeof(AsyncTaskMethodBuilder<>).GetNestedType("AsyncStateMachineBox`1", BindingFlags.NonPublic) is { } box
            && Closed(box, [result, type]) is { } closedBox)
        {
            CompileMembers(closedBox);
        }
    }

    private static readonly Type? VoidResult = typeof(Task).Assembly.GetType("System.Threading.Tasks.VoidTaskResult");

    private static void CompileOverObjects(MethodInfo definition)
    {
        try
        {
            Compile(definition.MakeGenericMethod([.. definition.GetGenericArguments().Select(SharedArgument)]));
        }
        catch (ArgumentException)
        {
            // Its constraints want another kind of type: compiled when it is first called.
        }
    }

    private static void CompileInstance(MethodInfo definition, Type machine, Type awaiter)
    {
        var arguments = definition.GetGenericArguments().Select(a => a.Name switch
        {
            "TStateMachine" => machine,
            "TAwaiter" => awaiter,
            _ => null,
        }).ToArray();
        if (arguments.Any(a => a is null))
        {
            return;
        }

        try
        {
            Compile(definition.MakeGenericMethod(arguments!));
        }
        catch (ArgumentException)
        {
            // An awaiter this overload does not take.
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
