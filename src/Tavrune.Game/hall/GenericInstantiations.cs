using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

/// <summary>
/// Compiles the closed generic methods a body calls, and the ones those call in turn, a few
/// levels deep: a list of vectors, a dictionary keyed by numbers or a sort of floats is compiled
/// for its type arguments on first use, which is otherwise the main thread's first frame of a
/// scene. Calls through an interface or a virtual method name no body and are left to the first
/// call, as is anything the runtime will not resolve or compile ahead. One instance a walk; not
/// shared between threads.
/// </summary>
internal sealed class GenericInstantiations
{
    // A generic body calls other generic code (a list's growth, a sort's partitions); past this
    // many levels the calls are rare paths.
    private const int Depth = 4;

    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;

    private static readonly Dictionary<short, OpCode> opCodes = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(field => field.GetValue(null))
        .OfType<OpCode>()
        .ToDictionary(code => code.Value);

    private readonly HashSet<MethodBase> seen = [];

    /// <summary>Methods compiled by this walk.</summary>
    public int Compiled { get; private set; }

    /// <summary>Walks the bodies of <paramref name="type"/>'s own methods and constructors, and with <paramref name="nested"/> its nested types'.</summary>
    public void Walk(Type type, bool nested)
    {
        if (nested)
        {
            foreach (var inner in type.GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic))
            {
                Walk(inner, nested: true);
            }
        }

        if (type.ContainsGenericParameters || type.IsInterface)
        {
            return;
        }

        foreach (var method in type.GetMethods(Declared))
        {
            Walk(method, Depth);
        }

        foreach (var constructor in type.GetConstructors(Declared))
        {
            Walk(constructor, Depth);
        }

        if (typeof(IAsyncStateMachine).IsAssignableFrom(type))
        {
            WalkBox(type);
        }
    }

    // A generic async method's state machine is closed only where a builder starts it; the
    // sort helper a sort of numbers takes is made by reflection: neither is named by a body.
    private void AlsoCalledByTheRuntime(MethodBase callee)
    {
        if (callee.IsConstructedGenericMethod)
        {
            foreach (var argument in callee.GetGenericArguments())
            {
                if (argument.IsConstructedGenericType && typeof(IAsyncStateMachine).IsAssignableFrom(argument))
                {
                    WalkBox(argument);
                }
            }
        }

        if (callee.DeclaringType is { IsConstructedGenericType: true } owner && owner.Namespace == "System.Collections.Generic" && owner.Name.StartsWith("ArraySortHelper`", StringComparison.Ordinal))
        {
            var arguments = owner.GetGenericArguments();
            if (typeof(Comparer<>).Assembly.GetType("System.Collections.Generic.Generic" + owner.Name) is { } open && IsComparableToItself(arguments[0]))
            {
                WalkAll(open, arguments);
            }
        }
    }

    private static bool IsComparableToItself(Type type) => typeof(IComparable<>).MakeGenericType(type).IsAssignableFrom(type);

    // An async method's first await moves its state into a box made for its state machine, whose
    // methods only the runtime calls: no body names them, so they are found from the builder.
    internal void WalkBox(Type stateMachine)
    {
        var builder = stateMachine.GetField("<>t__builder", Declared)?.FieldType;
        var result = builder == typeof(AsyncTaskMethodBuilder) || builder == typeof(AsyncVoidMethodBuilder)
            ? typeof(Task).Assembly.GetType("System.Threading.Tasks.VoidTaskResult")
            : builder is { IsConstructedGenericType: true } && builder.GetGenericTypeDefinition() == typeof(AsyncTaskMethodBuilder<>) ? builder.GetGenericArguments()[0] : null;
        if (result is null || typeof(AsyncTaskMethodBuilder<>).GetNestedType("AsyncStateMachineBox`1", BindingFlags.NonPublic) is not { } open)
        {
            return;
        }

        WalkAll(open, [result, stateMachine]);
    }

    // Every method of the generic type made of the open one and the arguments.
    private void WalkAll(Type open, Type[] arguments)
    {
        Type closed;
        try
        {
            closed = open.MakeGenericType(arguments);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or TypeLoadException)
        {
            return;
        }

        foreach (var method in closed.GetMethods(Declared).Concat<MethodBase>(closed.GetConstructors(Declared)))
        {
            if (IsInstantiation(method) && seen.Add(method))
            {
                Prepare(method);
                Walk(method, Depth - 1);
            }
        }
    }

    private void Walk(MethodBase method, int depth)
    {
        if (depth == 0 || method.ContainsGenericParameters)
        {
            return;
        }

        byte[]? il;
        try
        {
            il = method.GetMethodBody()?.GetILAsByteArray();
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or TypeLoadException or BadImageFormatException or MemberAccessException)
        {
            return;
        }

        if (il is null)
        {
            return;
        }

        var typeArguments = method.DeclaringType is { IsGenericType: true } owner ? owner.GetGenericArguments() : null;
        var methodArguments = method.IsGenericMethod ? method.GetGenericArguments() : null;
        for (var at = 0; at < il.Length;)
        {
            short value = il[at++];
            if (value == 0xFE && at < il.Length)
            {
                value = (short)(0xFE00 | il[at++]);
            }

            if (!opCodes.TryGetValue(value, out var code))
            {
                // Bytes the table does not know are not code this walk can follow.
                return;
            }

            var operand = at;
            at += OperandSize(code.OperandType, il, at);
            if (code.OperandType != OperandType.InlineMethod || operand + 4 > il.Length)
            {
                continue;
            }

            var token = BitConverter.ToInt32(il, operand);
            if (Resolve(method.Module, token, typeArguments, methodArguments) is { } callee && IsInstantiation(callee) && seen.Add(callee))
            {
                Prepare(callee);
                Walk(callee, depth - 1);
                AlsoCalledByTheRuntime(callee);
            }
        }
    }

    private static MethodBase? Resolve(Module module, int token, Type[]? typeArguments, Type[]? methodArguments)
    {
        try
        {
            return module.ResolveMethod(token, typeArguments, methodArguments);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or TypeLoadException or BadImageFormatException or MemberAccessException or FileNotFoundException)
        {
            return null;
        }
    }

    private static bool IsInstantiation(MethodBase method) =>
        !method.ContainsGenericParameters && !method.IsAbstract &&
        (method.IsConstructedGenericMethod || method.DeclaringType is { IsConstructedGenericType: true });

    private void Prepare(MethodBase method)
    {
        var classArguments = method.DeclaringType is { IsConstructedGenericType: true } owner ? owner.GetGenericArguments() : [];
        var ownArguments = method.IsConstructedGenericMethod ? method.GetGenericArguments() : [];
        var instantiation = new RuntimeTypeHandle[classArguments.Length + ownArguments.Length];
        for (var i = 0; i < classArguments.Length; i++)
        {
            instantiation[i] = classArguments[i].TypeHandle;
        }

        for (var i = 0; i < ownArguments.Length; i++)
        {
            instantiation[classArguments.Length + i] = ownArguments[i].TypeHandle;
        }

        try
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle, instantiation);
            Compiled++;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or TypeLoadException or BadImageFormatException or MemberAccessException)
        {
            // Compiled when it is first called, as it would have been.
        }
    }

    private static int OperandSize(OperandType type, byte[] il, int at) => type switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        OperandType.InlineSwitch => at + 4 <= il.Length ? 4 + (4 * BitConverter.ToInt32(il, at)) : il.Length - at,
        _ => 4,
    };
}
