using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Skyramp.Engine;

namespace Skyramp;

/// <summary>
/// Compiles the game's own methods (and the physics library's) on a helper thread while the window shows
/// its first frames, so the frame thread does not stall compiling them the first time a map loads, a car
/// crashes or a form opens. It only asks the runtime to compile: no game code runs on the helper thread,
/// and the compiled code is the same whichever thread compiled it.
/// </summary>
internal static class JitWarmUp
{
    private const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance |
                                     BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>Starts one helper thread per list of assemblies, each compiling its list in the order given.</summary>
    public static void Start(params Assembly[][] lists)
    {
        foreach (var assemblies in lists)
        {
            var thread = new Thread(() => Run(assemblies))
            {
                IsBackground = true,
                Name = "JIT warm-up",
                Priority = ThreadPriority.BelowNormal,
            };
            thread.Start();
        }
    }

    private static void Run(Assembly[] assemblies)
    {
        var clock = Stopwatch.StartNew();
        int prepared = 0, refused = 0;
        foreach (var assembly in assemblies)
        {
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var type in types)
            {
                // Open generic code is compiled per instantiation, on first use; there is nothing to compile ahead.
                if (type.ContainsGenericParameters || type.IsInterface) continue;
                foreach (var method in type.GetMethods(All).Cast<MethodBase>().Concat(type.GetConstructors(All)))
                {
                    if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() == null) continue;
                    try
                    {
                        RuntimeHelpers.PrepareMethod(method.MethodHandle);
                        prepared++;
                    }
                    catch (Exception e) when (e is ArgumentException or BadImageFormatException or TypeLoadException or MissingMethodException or InvalidProgramException or NotSupportedException)
                    {
                        refused++;
                    }
                }
            }
        }
        Log.Info($"warm-up: {prepared} methods of {string.Join(", ", assemblies.Select(a => a.GetName().Name))} compiled ahead in {clock.Elapsed.TotalSeconds:0.00} s{(refused > 0 ? $" ({refused} could not be)" : "")}");
    }
}
