namespace Engine;

/// <summary>Base of everything that lives in the engine: scene objects, components and assets.</summary>
public abstract class EngineObject
{
    public string Name { get; set; } = "";

    /// <summary>True once the object was destroyed; destroyed objects must be treated as missing.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>The engine's "alive" test: not null and not destroyed.</summary>
    public static bool IsAlive(EngineObject? o) => o is not null && !o.IsDestroyed;

    /// <summary>Destroys at the end of the current frame.</summary>
    public static void Destroy(EngineObject? o)
    {
        if (o is null || o.IsDestroyed) return;
        // a scene object goes at the end of a frame of its own context; an asset at the current one
        var ctx = o switch
        {
            GameObject go => go.Context,
            Component { IsAttached: true } c => c.Context,
            _ => EngineContext.Current,
        };
        ctx.DeferDestroy(o);
    }

    public static void DestroyImmediate(EngineObject? o)
    {
        if (o is null || o.IsDestroyed) return;
        o.DestroyNow();
    }

    /// <summary>Deep copy of a scene object (with its children) or of a component's object.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false) where T : EngineObject
    {
        switch (original)
        {
            case GameObject go:
                return (T)(EngineObject)Cloner.Clone(go, parent, worldPositionStays);
            case Component c:
            {
                var clone = Cloner.Clone(c.GameObject, parent, worldPositionStays);
                return (T)(EngineObject)clone.Components[c.GameObject.IndexOf(c)];
            }
            default:
                return (T)original.CloneAsset();
        }
    }

    /// <summary>Assets (materials, meshes) copy themselves; scene objects go through the cloner.</summary>
    protected virtual EngineObject CloneAsset() => (EngineObject)MemberwiseClone();

    internal abstract void DestroyNow();

    public override string ToString() => IsDestroyed ? $"{Name} (destroyed)" : Name;
}

public static class EngineObjectExtensions
{
    public static bool Alive(this EngineObject? o) => EngineObject.IsAlive(o);
}
