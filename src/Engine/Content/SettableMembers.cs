/*
 * Maps the names used in a content file to reflected fields and properties, then reads or writes
 * them. Of builds the name table of a type once and keeps it in a static cache guarded by a lock.
 * Find looks a name up in that table, and TypeOf, Set and Get hide whether the member found is a
 * field or a property.
 */
using System.Reflection;

namespace Engine;

/// <summary>
/// The members a file may set on a type: public fields and properties with a setter, and non-public
/// fields marked [SerializeField]. Members of the component base classes are left out.
/// </summary>
internal static class SettableMembers
{
    private static readonly Dictionary<Type, Dictionary<string, MemberInfo>> Cache = new();

    public static MemberInfo? Find(Type type, string name)
    {
        var map = Of(type);
        if (map.TryGetValue(name, out var m)) return m;
        // forgiving about the first letter's case only when that names exactly one member
        MemberInfo? only = null;
        // The whole name is compared without case: 'SPEED' finds 'speed', but gives null when the
        // type has both 'speed' and 'Speed'.
        foreach (var (k, v) in map)
        {
            if (!string.Equals(k, name, StringComparison.OrdinalIgnoreCase)) continue;
            if (only is not null) return null;
            only = v;
        }
        return only;
    }

    public static Type TypeOf(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;

    public static void Set(MemberInfo m, object target, object? value)
    {
        if (m is FieldInfo f) f.SetValue(target, value);
        else ((PropertyInfo)m).SetValue(target, value);
    }

    public static object? Get(MemberInfo m, object target) =>
        m is FieldInfo f ? f.GetValue(target) : ((PropertyInfo)m).GetValue(target);

    public static IReadOnlyDictionary<string, MemberInfo> Of(Type type)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(type, out var cached)) return cached;
            var map = new Dictionary<string, MemberInfo>(StringComparer.Ordinal);
            // Walks from the derived type upwards; TryAdd keeps the first entry, so a member that
            // hides a base member of the same name wins.
            for (var t = type; t is not null && !IsBase(t); t = t.BaseType)
            {
                const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
                foreach (var f in t.GetFields(flags))
                {
                    if (f.IsInitOnly || f.IsLiteral || f.Name.Contains('<')) continue;
                    if (!f.IsPublic && !f.IsDefined(typeof(SerializeFieldAttribute))) continue;
                    if (f.IsDefined(typeof(NonSerializedAttribute))) continue;
                    map.TryAdd(f.Name, f);
                }
                foreach (var p in t.GetProperties(flags))
                {
                    // Indexers need arguments that Set cannot supply, and the getter must be
                    // public as well as the setter.
                    if (p.GetIndexParameters().Length > 0 || p.SetMethod is not { IsPublic: true } || p.GetMethod is not { IsPublic: true }) continue;
                    map.TryAdd(p.Name, p);
                }
            }
            // Later callers get this same dictionary, so it must not be changed.
            return Cache[type] = map;
        }
    }

    private static bool IsBase(Type t) =>
        t == typeof(object) || t == typeof(ValueType) || t == typeof(EngineObject) || t == typeof(Component) || t == typeof(Behaviour) || t == typeof(MonoBehaviour);
}
