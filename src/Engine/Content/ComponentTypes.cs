using System.Reflection;

namespace Engine;

/// <summary>
/// The component types templates may name, and the post-effect settings profiles may name. Only
/// types from registered assemblies (optionally one namespace of them) can be created from a file;
/// a file never names an arbitrary runtime type.
/// </summary>
public static class ComponentTypes
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, Type> ByFullName = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, List<Type>> ByShortName = new(StringComparer.Ordinal);
    private static readonly HashSet<(Assembly, string?)> Registered = new();
    private static readonly Dictionary<string, Type> Effects = new(StringComparer.Ordinal);

    static ComponentTypes() => Register(typeof(Component).Assembly);

    /// <summary>Makes the component types of <paramref name="assembly"/> nameable, or only those in <paramref name="ns"/> and below.</summary>
    public static void Register(Assembly assembly, string? ns = null)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        lock (Gate)
        {
            if (!Registered.Add((assembly, ns))) return;
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
            foreach (var t in types)
            {
                if (t.IsAbstract || t.IsGenericTypeDefinition || (ns is not null && !InNamespace(t, ns))) continue;
                if (typeof(PostEffectSettings).IsAssignableFrom(t) && t.IsDefined(typeof(PostEffectAttribute), false))
                {
                    Effects.TryAdd(t.Name, t);
                    continue;
                }
                if (!typeof(Component).IsAssignableFrom(t)) continue;
                if (t.FullName is not { } full || ByFullName.ContainsKey(full)) continue;
                ByFullName[full] = t;
                if (!ByShortName.TryGetValue(t.Name, out var list)) ByShortName[t.Name] = list = new List<Type>();
                list.Add(t);
            }
        }
    }

    /// <summary>A registered type by its name, or by its full name when the short name is shared.</summary>
    public static bool TryFind(string name, out Type type, out string? problem)
    {
        lock (Gate)
        {
            problem = null;
            if (ByFullName.TryGetValue(name, out type!)) return true;
            if (ByShortName.TryGetValue(name, out var list))
            {
                if (list.Count == 1) { type = list[0]; return true; }
                problem = $"component type name '{name}' is ambiguous ({string.Join(", ", list.Select(t => t.FullName))}); use the full name";
                return false;
            }
            problem = $"unknown component type '{name}'";
            return false;
        }
    }

    /// <summary>A registered post-effect settings class by its class name.</summary>
    public static bool TryFindEffect(string name, out Type type, out string? problem)
    {
        lock (Gate)
        {
            problem = Effects.TryGetValue(name, out type!) ? null : $"unknown post effect '{name}'";
            return problem is null;
        }
    }

    private static bool InNamespace(Type t, string ns) =>
        t.Namespace is { } n && (n == ns || n.StartsWith(ns + ".", StringComparison.Ordinal));
}
