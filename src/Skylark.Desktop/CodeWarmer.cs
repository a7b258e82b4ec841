using System.Reflection;
using System.Runtime.CompilerServices;

namespace Skylark.Desktop;

/// <summary>
/// Compiles the game's code on a low-priority thread while the player is still in the splash and
/// the menus, so the first gameplay load runs compiled code instead of stopping to compile it.
/// </summary>
internal static class CodeWarmer
{
    private const BindingFlags Everything = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    // Parts of the physics library the engine never uses (joints, soft bodies): some 500 methods
    // that would only take memory.
    private static readonly string[] Unused = ["Jitter2.Dynamics.Constraints", "Jitter2.SoftBodies"];

    /// <summary>Whether a type's methods are compiled ahead.</summary>
    internal static bool Warms(Type type) =>
        !type.ContainsGenericParameters && !Unused.Any(ns => type.Namespace is { } n && (n == ns || n.StartsWith(ns + ".", StringComparison.Ordinal)));

    public static Thread Start(params Assembly[] assemblies)
    {
        var thread = new Thread(() => Warm(assemblies)) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "code warmer" };
        thread.Start();
        return thread;
    }

    /// <summary>Prepares every method with a body that needs no type arguments; returns how many.</summary>
    public static int Warm(IEnumerable<Assembly> assemblies)
    {
        var count = 0;
        foreach (var assembly in assemblies)
        {
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var type in types)
            {
                if (!Warms(type)) continue;
                foreach (var method in type.GetMethods(Everything).Cast<MethodBase>().Concat(type.GetConstructors(Everything)))
                {
                    if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() == null) continue;
                    try
                    {
                        RuntimeHelpers.PrepareMethod(method.MethodHandle);
                        count++;
                    }
                    catch (Exception e) when (e is ArgumentException or NotSupportedException or TypeLoadException or BadImageFormatException or MissingMethodException)
                    {
                        // Some methods cannot be prepared ahead (open generics in disguise, odd IL); they compile when called.
                    }
                }
            }
        }
        return count;
    }
}
