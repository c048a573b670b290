using System.Reflection;
using System.Runtime.CompilerServices;

namespace Knockabout.Engine;

/// <summary>
/// Compiles the code of a program's own assemblies ahead of its first use, on worker threads: a start-up that
/// would otherwise compile thousands of methods on the main thread the first time a level is built (long
/// frames under the loading bar, a late first playable frame) finds them ready. Methods already compiled, or
/// precompiled into the assembly, cost next to nothing.
/// </summary>
public static class CodeWarmup
{
    /// <summary>
    /// Starts compiling every non-generic method and constructor of <paramref name="assemblies"/>, in their order,
    /// split over <paramref name="threads"/> workers; the task ends when all are done.
    /// </summary>
    public static Task Start(IReadOnlyList<Assembly> assemblies, int threads)
    {
        var types = new List<Type>();
        foreach (var assembly in assemblies)
        {
            try { types.AddRange(assembly.GetTypes()); }
            catch (ReflectionTypeLoadException e) { types.AddRange(e.Types.Where(t => t != null)!); }
        }
        int next = -1;
        var workers = new Task[Math.Max(1, threads)];
        for (int w = 0; w < workers.Length; w++)
        {
            workers[w] = Task.Factory.StartNew(() =>
            {
                // Types taken one at a time, in order: the engine's first (every level needs it), then the game's.
                for (int i = Interlocked.Increment(ref next); i < types.Count; i = Interlocked.Increment(ref next))
                    Compile(types[i]);
            }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        }
        return Task.WhenAll(workers);
    }

    private static void Compile(Type type)
    {
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        if (type.ContainsGenericParameters) return;
        try
        {
            foreach (var method in type.GetMethods(all)) Prepare(method);
            foreach (var ctor in type.GetConstructors(all)) Prepare(ctor);
        }
        catch (Exception e) when (e is TypeLoadException or FileNotFoundException or BadImageFormatException) { }
    }

    private static void Prepare(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() == null) return;
        try { RuntimeHelpers.PrepareMethod(method.MethodHandle); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or BadImageFormatException or TypeLoadException) { }
    }
}
