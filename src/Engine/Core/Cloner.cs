/*
 * Copies a tree in two passes that share one map from originals to copies. CloneTree first builds
 * the objects, transforms and newly constructed components and fills the map; CopyFields then
 * copies field values, with Remap swapping references found in the map. Only after that is the
 * copy placed under its parent or in the active scene and activated, so hooks that run on
 * activation see the copied fields. Results of reflection are kept in two static dictionaries,
 * each used under its own lock.
 */
using System.Collections;
using System.Reflection;

namespace Engine;

/// <summary>
/// Deep copy of an object tree. Component fields are copied; references to objects or components
/// inside the copied tree are redirected to their copies, references outside stay as they are.
/// </summary>
internal static class Cloner
{
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    public static GameObject Clone(GameObject source, Transform? parent, bool worldPositionStays)
    {
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var clone = CloneTree(source, map);
        // This needs the complete map, because a component can refer to one that sits later in the
        // tree. Transforms are left out, as CloneTree has already set their position and layout.
        foreach (var (from, to) in map)
            if (from is Component fc && to is Component tc && from is not Transform) CopyFields(fc, tc, map);

        if (parent is not null)
        {
            // A parented copy has its scene cleared here; only a root is given a scene and added
            // to that scene's roots.
            clone.OwnerScene = null;
            clone.Transform.SetParentForClone(parent, worldPositionStays);
        }
        else
        {
            var scene = clone.Context.Scenes.ActiveScene;
            clone.OwnerScene = scene;
            scene.AddRoot(clone);
        }
        if (clone.ActiveInHierarchy) Lifecycle.Activate(clone);
        return clone;
    }

    private static GameObject CloneTree(GameObject src, Dictionary<EngineObject, EngineObject> map)
    {
        bool ui = src.Transform is RectTransform;
        var go = new GameObject(src.Name, ui, detached: true) { Tag = src.Tag, Layer = src.Layer };
        go.SetActiveSilently(src.ActiveSelf);
        map[src] = go;
        map[src.Transform] = go.Transform;
        go.Transform.SetLocalSilently(src.Transform.LocalPosition, src.Transform.LocalRotation, src.Transform.LocalScale);
        if (src.Transform is RectTransform srt && go.Transform is RectTransform drt) drt.CopyLayoutFrom(srt);

        foreach (var c in src.Components)
        {
            if (c is Transform || c.IsDestroyed) continue;
            // The constructor runs, so fields that FieldsOf leaves out hold the values of a new
            // instance. Copies are added in source order, on which EngineObject.Instantiate relies
            // to find one by its index.
            var copy = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            go.AddComponentSilently(copy);
            map[c] = copy;
        }
        foreach (var child in src.Transform.Children)
        {
            if (child.IsDestroyed) continue;
            var cc = CloneTree(child.GameObject, map);
            go.Transform.AttachChildSilently(cc.Transform);
        }
        return go;
    }

    private static void CopyFields(Component from, Component to, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var f in FieldsOf(from.GetType()))
        {
            var value = f.GetValue(from);
            f.SetValue(to, Remap(value, map));
        }
        if (from is Behaviour fb && to is Behaviour tb) tb.SetEnabledSilently(fb.Enabled);
    }

    private static object? Remap(object? value, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case null: return null;
            // If A has a child B, a field in A pointing to B gets B's copy, while a material is
            // not in the map and stays shared.
            case EngineObject eo: return map.TryGetValue(eo, out var m) ? m : eo;
            case string: return value;
            case var plain when IsPlainRecord(plain.GetType()): return ClonePlain(plain, map);
            case Array arr when arr.GetType().GetElementType() is { } et && NeedsCopy(et):
            {
                var copy = Array.CreateInstance(et, arr.Length);
                for (int i = 0; i < arr.Length; i++) copy.SetValue(Remap(arr.GetValue(i), map), i);
                return copy;
            }
            // an instance must not share its array with the original: writes would show in both
            case Array arr: return arr.Clone();
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var et = value.GetType().GetGenericArguments()[0];
                // A list of int holds nothing to redirect and is copied in one go; a list of
                // components goes through Remap item by item.
                if (!NeedsCopy(et)) return Activator.CreateInstance(value.GetType(), list);
                var copy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list) copy.Add(Remap(item, map));
                return copy;
            }
            default: return value;
        }
    }

    /// <summary>
    /// True when elements may hold something to redirect; object is included because the element's
    /// real type is not known here.
    /// </summary>
    private static bool NeedsCopy(Type t) => typeof(EngineObject).IsAssignableFrom(t) || t == typeof(object) || IsPlainRecord(t);

    // a [Serializable] class of the game or engine (a name/object pair, say) belongs to its component:
    // the copy gets its own, with references into the copied tree redirected
    private static bool IsPlainRecord(Type t)
    {
        lock (PlainCache)
        {
            if (PlainCache.TryGetValue(t, out var known)) return known;
            // Core library classes such as List<T> carry the attribute too, so the assembly test
            // keeps them out.
            bool plain = t.IsClass && !t.IsArray && t.Assembly != typeof(object).Assembly
                && t.IsDefined(typeof(SerializableAttribute), false)
                && !typeof(EngineObject).IsAssignableFrom(t) && !typeof(Delegate).IsAssignableFrom(t);
            PlainCache[t] = plain;
            return plain;
        }
    }

    private static readonly Dictionary<Type, bool> PlainCache = new();

    private static readonly System.Reflection.MethodInfo MemberwiseCloneMethod =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    private static object ClonePlain(object value, Dictionary<EngineObject, EngineObject> map)
    {
        // The shallow copy needs no constructor and already carries the fields the loop skips, so
        // a readonly or delegate field keeps the original's value here, unlike in CopyFields.
        var copy = MemberwiseCloneMethod.Invoke(value, null)!;
        foreach (var f in value.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (f.IsInitOnly || f.IsDefined(typeof(NonSerializedAttribute)) || typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
            var v = f.GetValue(value);
            // a record holding itself is left shared rather than copied without end
            if (ReferenceEquals(v, value)) continue;
            f.SetValue(copy, Remap(v, map));
        }
        return copy;
    }

    private static FieldInfo[] FieldsOf(Type t)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(t, out var cached)) return cached;
            var list = new List<FieldInfo>();
            // Reflection on a derived type does not return the private fields of its bases, hence
            // the walk up with DeclaredOnly. It stops at the engine's base classes so that
            // _gameObject and flags such as Awoken stay out; a copied Awoken would make
            // InternalAwake skip the Awake hook.
            for (var x = t; x is not null && x != typeof(Component) && x != typeof(Behaviour) && x != typeof(MonoBehaviour); x = x.BaseType)
                foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!f.IsInitOnly && !f.IsDefined(typeof(NonSerializedAttribute)) && !typeof(Delegate).IsAssignableFrom(f.FieldType))
                        list.Add(f);
            return FieldCache[t] = list.ToArray();
        }
    }
}
