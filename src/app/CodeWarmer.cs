using System.Diagnostics.CodeAnalysis;
using System.Reflection;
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
        int prepared = 0;
        Parallel.ForEach(types, type =>
        {
            int count = 0;
            const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
            foreach (var method in type.GetMethods(all))
            {
                count += Prepare(method);
            }
            foreach (var constructor in type.GetConstructors(all))
            {
                count += Prepare(constructor);
            }
            Interlocked.Add(ref prepared, count);
        });
        return prepared;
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
