using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace Duneglide;

/// <summary>
/// Compiles the game's own code before the first frame. The runtime otherwise compiles a method the first
/// time it is called, on the thread that calls it: the first pickup, the first hazard, the first run's end
/// each cost a frame several milliseconds. Methods are prepared on every core at once, so this takes a
/// fraction of a second at start-up.
/// </summary>
internal static class CodeWarmer
{
    /// <summary>
    /// Warms the code where the runtime compiles it; a build compiled ahead of time has every method compiled
    /// already, and keeps none of the types and references the warming walks.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Only where code is compiled at run time; the one trimmed build, compiled ahead of time, leaves this branch out.")]
    public static void WarmWhereCompiledAtRunTime()
    {
        if (RuntimeFeature.IsDynamicCodeSupported)
        {
            Warm();
        }
    }

    /// <summary>Prepares every method with a body of the game's assemblies; returns how many were prepared.</summary>
    [RequiresUnreferencedCode("Walks every type of the game's assemblies.")]
    [RequiresDynamicCode("Compiles methods at run time.")]
    public static int Warm()
    {
        var types = new List<Type>();
        foreach (var assembly in OwnAssemblies())
        {
            types.AddRange(LoadableTypes(assembly));
        }
        int prepared = WarmRotations();
        var seen = new ConcurrentDictionary<RuntimeMethodHandle, byte>();
        Parallel.ForEach(types, type =>
        {
            int count = 0;
            const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
            foreach (var method in type.GetMethods(all))
            {
                count += Prepare(method);
                count += PrepareCallees(method, seen, 1);
            }
            foreach (var constructor in type.GetConstructors(all))
            {
                count += Prepare(constructor);
                count += PrepareCallees(constructor, seen, 1);
            }
            Interlocked.Add(ref prepared, count);
        });
        return prepared;
    }

    // A rotation from angles, once with optimised code as the game's hot paths end up with: that code calls
    // vectorised sine and cosine helpers, generic over the processor's vector types, which no walk of the
    // game's code finds and which the first spinning piece would otherwise compile in the middle of a frame.
    [MethodImpl(MethodImplOptions.AggressiveOptimization | MethodImplOptions.NoInlining)]
    private static int WarmRotations()
    {
        var angles = new System.Numerics.Vector3(0.5f, 1f, 1.5f);
        var rotation = System.Numerics.Quaternion.CreateFromYawPitchRoll(angles.X, angles.Y, angles.Z);
        (float sin, float cos) = MathF.SinCos(angles.Y);
        var wide = System.Runtime.Intrinsics.Vector128.SinCos(System.Runtime.Intrinsics.Vector128.Create(angles.X));
        var wideDouble = System.Runtime.Intrinsics.Vector128.SinCos(System.Runtime.Intrinsics.Vector128.Create((double)angles.Z));
        GC.KeepAlive(Engine.MathUtil.Euler(angles));
        return rotation.W + sin + cos + System.Runtime.Intrinsics.Vector128.ToScalar(wide.Sin) + (float)System.Runtime.Intrinsics.Vector128.ToScalar(wideDouble.Cos) > float.MaxValue ? 1 : 0;
    }

    // How far the walk follows calls out of the game's code. The generic code a method calls (a list of the
    // game's own tuples, a span of its structs) is compiled for the types it is used with only when first
    // called, which preparing the game's own methods does not reach; the game's direct calls are enough to
    // leave no compiling in play (going a level further found nothing more and cost 0.15 s at start-up).
    private const int CalleeDepth = 1;

    // Prepares the constructed generic methods <paramref name="method"/> calls, and follows every call
    // down to the depth above, since non-generic library code may call generic code of its own.
    [RequiresUnreferencedCode("Resolves the methods a method calls.")]
    [RequiresDynamicCode("Compiles methods at run time.")]
    private static int PrepareCallees(MethodBase method, ConcurrentDictionary<RuntimeMethodHandle, byte> seen, int depth)
    {
        byte[]? il;
        try
        {
            il = method.GetMethodBody()?.GetILAsByteArray();
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or BadImageFormatException)
        {
            return 0;
        }
        if (il is null)
        {
            return 0;
        }
        Type[]? typeArguments = method.DeclaringType is { IsGenericType: true } declaring ? declaring.GetGenericArguments() : null;
        Type[]? methodArguments = method.IsGenericMethod ? method.GetGenericArguments() : null;
        int count = 0;
        foreach (int token in CallTokens(il))
        {
            MethodBase? callee;
            try
            {
                callee = method.Module.ResolveMethod(token, typeArguments, methodArguments);
            }
            catch (Exception e) when (e is ArgumentException or BadImageFormatException or TypeLoadException or MissingMethodException or FileNotFoundException or FileLoadException)
            {
                continue;
            }
            if (callee is null || callee.ContainsGenericParameters || callee.DeclaringType is { ContainsGenericParameters: true } || !seen.TryAdd(callee.MethodHandle, 0))
            {
                continue;
            }
            if (callee.IsGenericMethod || callee.DeclaringType is { IsConstructedGenericType: true })
            {
                count += PrepareInstantiation(callee);
            }
            if (depth < CalleeDepth)
            {
                count += PrepareCallees(callee, seen, depth + 1);
            }
        }
        return count;
    }

    // The method tokens of the calls, constructor calls and method pointers in a method's code.
    private static IEnumerable<int> CallTokens(byte[] il)
    {
        int at = 0;
        while (at < il.Length)
        {
            OpCode op;
            if (il[at] == 0xFE && at + 1 < il.Length)
            {
                op = TwoByteOpCodes[il[at + 1]];
                at += 2;
            }
            else
            {
                op = OneByteOpCodes[il[at]];
                at += 1;
            }
            if (op.OperandType == OperandType.InlineMethod && at + 4 <= il.Length)
            {
                yield return BitConverter.ToInt32(il, at);
            }
            at += OperandSize(op, il, at);
        }
    }

    private static int OperandSize(OpCode op, byte[] il, int at) => op.OperandType switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        OperandType.InlineSwitch => at + 4 <= il.Length ? 4 + 4 * BitConverter.ToInt32(il, at) : il.Length,
        _ => 4,
    };

    private static readonly OpCode[] OneByteOpCodes = new OpCode[256];
    private static readonly OpCode[] TwoByteOpCodes = MakeOpCodeTables();

    private static OpCode[] MakeOpCodeTables()
    {
        var twoByte = new OpCode[256];
        foreach (FieldInfo field in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (field.GetValue(null) is OpCode op)
            {
                ushort value = (ushort)op.Value;
                if (op.Size == 1)
                {
                    OneByteOpCodes[value] = op;
                }
                else
                {
                    twoByte[value & 0xFF] = op;
                }
            }
        }
        return twoByte;
    }

    // A method of a constructed generic type, or a generic method, for the types it is used with.
    private static int PrepareInstantiation(MethodBase method)
    {
        if (method.IsAbstract || (method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0 ||
            (method.Attributes & MethodAttributes.PinvokeImpl) != 0)
        {
            return 0;
        }
        var handles = new List<RuntimeTypeHandle>();
        if (method.DeclaringType is { IsGenericType: true } declaring)
        {
            foreach (Type argument in declaring.GetGenericArguments())
            {
                handles.Add(argument.TypeHandle);
            }
        }
        if (method.IsGenericMethod)
        {
            foreach (Type argument in method.GetGenericArguments())
            {
                handles.Add(argument.TypeHandle);
            }
        }
        try
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle, [.. handles]);
            return 1;
        }
        catch (Exception e) when (e is ArgumentException or BadImageFormatException or TypeLoadException or InvalidOperationException or NotSupportedException)
        {
            return 0;
        }
    }

    // This executable and every assembly it reaches that is not part of the .NET libraries: the game's own
    // and the physics and window libraries, whose code paths come up one by one in play.
    [RequiresUnreferencedCode("Walks the references of the game's assemblies.")]
    private static List<Assembly> OwnAssemblies()
    {
        var found = new List<Assembly>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var pending = new Stack<Assembly>();
        pending.Push(typeof(CodeWarmer).Assembly);
        while (pending.Count > 0)
        {
            var assembly = pending.Pop();
            found.Add(assembly);
            foreach (var reference in assembly.GetReferencedAssemblies())
            {
                string name = reference.Name ?? "";
                if (name.StartsWith("System", StringComparison.Ordinal) || name.StartsWith("Microsoft", StringComparison.Ordinal) ||
                    name is "netstandard" or "mscorlib" || !seen.Add(name))
                {
                    continue;
                }
                try
                {
                    pending.Push(Assembly.Load(reference));
                }
                catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
                {
                    // Not shipped beside the game (an optional reference); nothing of it to warm.
                }
            }
        }
        return found;
    }

    [RequiresUnreferencedCode("Lists every type of an assembly.")]
    private static IEnumerable<Type> LoadableTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes().Where(t => !t.ContainsGenericParameters);
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.Where(t => t is not null && !t.ContainsGenericParameters)!;
        }
    }

    private static int Prepare(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters ||
            (method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0 ||
            (method.Attributes & MethodAttributes.PinvokeImpl) != 0)
        {
            return 0;
        }
        try
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
            return 1;
        }
        catch (Exception e) when (e is ArgumentException or BadImageFormatException or TypeLoadException or InvalidOperationException or NotSupportedException)
        {
            // A method the runtime cannot compile ahead (a few compiler-made stubs); it compiles on first call.
            return 0;
        }
    }
}
