using System.Reflection;

namespace Engine;

/// <summary>
/// Marks a static method without parameters that the engine runs once, before the first scene of the world is built:
/// the place where a game starts its services, ahead of every component of its first scene.
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = false)]
public sealed class RunOnLoadAttribute : Attribute;

/// <summary>
/// Finds the <see cref="RunOnLoadAttribute"/> methods of the loaded assemblies that build on the engine, and runs
/// them once per world (a new host starts a new world), in the order of assembly, class and method name. A method
/// that fails is reported like any failing game code; the others still run and the scene still loads.
/// </summary>
internal static class RunOnLoad
{
    private static bool _ran;
    private static List<MethodInfo>? _methods;
    private static int _knownAssemblies;

    internal static void Reset() => _ran = false;

    internal static void RunOnce()
    {
        if (_ran) return;
        _ran = true;
        foreach (var method in Methods())
        {
            try { method.Invoke(null, null); }
            catch (TargetInvocationException e) { Runtime.Report(e.InnerException ?? e, null, $"{method.DeclaringType?.Name}.{method.Name} (run on load)"); }
        }
    }

    /// <summary>
    /// Whether the assembly references the engine. A natively compiled program keeps no references: there the
    /// assemblies that are signed (the runtime's libraries and the packages) are taken not to, and the others are read.
    /// </summary>
    private static bool BuildsOn(Assembly assembly, string? engine)
    {
        try { return assembly.GetReferencedAssemblies().Any(r => r.Name == engine); }
        catch (PlatformNotSupportedException) { return assembly.GetName().GetPublicKeyToken() is not { Length: > 0 }; }
    }

    /// <summary>The marked methods, worked out again only when assemblies have been added since.</summary>
    internal static IReadOnlyList<MethodInfo> Methods()
    {
        var assemblies = AppDomain.CurrentDomain.GetAssemblies();
        if (_methods is not null && assemblies.Length == _knownAssemblies) return _methods;
        _knownAssemblies = assemblies.Length;
        var engine = typeof(RunOnLoad).Assembly.GetName().Name;
        var found = new List<MethodInfo>();
        foreach (var assembly in assemblies.OrderBy(a => a.GetName().Name, StringComparer.Ordinal))
        {
            // Only code that builds on the engine can mean its hook; the framework's own assemblies are skipped unread.
            if (!BuildsOn(assembly, engine)) continue;
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
            foreach (var type in types.OrderBy(t => t.FullName, StringComparer.Ordinal))
                foreach (var method in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                             .OrderBy(m => m.Name, StringComparer.Ordinal))
                {
                    if (method.GetCustomAttribute<RunOnLoadAttribute>() is null) continue;
                    if (method.GetParameters().Length != 0 || method.ContainsGenericParameters)
                        Log.Error($"{type.FullName}.{method.Name} is not run on load: such a method takes no parameters and is not generic.");
                    else found.Add(method);
                }
        }
        return _methods = found;
    }
}
