// Compiles the code a first frame runs ahead of time, on worker threads, while the main thread waits for the
// window system: a start-up otherwise spends a good part of its first frame in the JIT.
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Tessel.Desktop;

internal static class JitWarmup
{
    /// <summary>False in a build compiled ahead of time (ReadyToRun, as a release publish is): its code is native
    /// already, and the warm-up would only spend the start reading metadata beside the window's set-up.</summary>
#if READY_TO_RUN
    public static readonly bool needed = false;
#else
    public static readonly bool needed = true;
#endif

    /// <summary>Prepares every plain (non-generic, non-abstract) method of the assemblies the app's frames run in.
    /// Failures are ignored: a method that cannot be prepared now is simply compiled when first called.</summary>
    public static void Run()
    {
        var methods = new List<RuntimeMethodHandle>();
        foreach (var assembly in new[] { typeof(World).Assembly, typeof(TesselContent).Assembly, typeof(JitWarmup).Assembly })
        {
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var type in types)
            {
                if (type.ContainsGenericParameters) continue;
                const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
                foreach (var method in type.GetMethods(all))
                    if (!method.IsAbstract && !method.ContainsGenericParameters && method.GetMethodBody() != null) methods.Add(method.MethodHandle);
                foreach (var constructor in type.GetConstructors(all))
                    if (constructor.GetMethodBody() != null) methods.Add(constructor.MethodHandle);
            }
        }
        Parallel.ForEach(methods, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) }, handle =>
        {
            try { RuntimeHelpers.PrepareMethod(handle); }
            catch (Exception) { }
        });
    }
}
