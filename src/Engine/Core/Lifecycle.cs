namespace Engine;

/// <summary>Awake/enable/disable/destroy propagation over object trees.</summary>
internal static class Lifecycle
{
    /// <summary>The object has just become active in the hierarchy: wake and enable it and its active children.</summary>
    internal static void Activate(GameObject go)
    {
        if (go.IsDestroyed || !go.ActiveSelf) return;
        go.Awoken = true;
        // snapshot: a hook may add or remove components
        var comps = go.ComponentList.ToArray();
        foreach (var c in comps)
        {
            if (c.IsDestroyed || !go.ActiveInHierarchy) continue;
            c.InternalAwake();
            if (!c.IsDestroyed && go.ActiveInHierarchy) c.InternalEnable();
        }
        foreach (var child in go.Transform.Children.ToArray())
            if (go.ActiveInHierarchy) Activate(child.GameObject);
    }

    internal static void Deactivate(GameObject go)
    {
        if (go.IsDestroyed || !go.ActiveSelf) return;
        var routines = go.Context.Routines;
        foreach (var c in go.ComponentList.ToArray())
        {
            if (c.IsDestroyed) continue;
            c.InternalDisable();
            // deactivating an object ends its routines (disabling a behaviour does not)
            if (c is Behaviour b) routines.StopAll(b);
        }
        foreach (var child in go.Transform.Children.ToArray()) Deactivate(child.GameObject);
    }

    internal static void DestroyTree(GameObject go)
    {
        if (go.IsDestroyed) return;
        // disable first so OnDisable runs before OnDestroy, as on the platform
        Deactivate(go);
        DestroyRecursive(go);
        go.Transform.DetachFromParentForDestroy();
    }

    private static void DestroyRecursive(GameObject go)
    {
        if (go.IsDestroyed) return;
        go.MarkDestroyed();
        foreach (var c in go.ComponentList.ToArray())
        {
            c.InternalDestroy();
            c.IsDestroyed = true;
        }
        foreach (var child in go.Transform.Children.ToArray()) DestroyRecursive(child.GameObject);
    }
}
