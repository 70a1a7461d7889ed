namespace Engine;

/// <summary>
/// The enabled skeleton components of one engine context. The frame loop advances them on scaled
/// game time after the tweens and before LateUpdate, so that scripts' Update calls take effect in
/// the same frame and LateUpdate (bone followers) sees this frame's pose; their meshes are built
/// just before drawing.
/// </summary>
public sealed class SkeletonWorld
{
    private readonly EngineContext _ctx;
    private readonly List<SkeletonRuntime?> _items = new();
    private int _holes;

    internal SkeletonWorld(EngineContext ctx)
    {
        _ctx = ctx;
        ctx.Loop.BeforeRender += BuildMeshes;
    }

    public int Count => _items.Count - _holes;

    internal void Add(SkeletonRuntime c)
    {
        if (c.WorldSlot >= 0) return;
        c.WorldSlot = _items.Count;
        _items.Add(c);
    }

    internal void Remove(SkeletonRuntime c)
    {
        if (c.WorldSlot < 0) return;
        // leaves a hole, so a handler that disables a skeleton mid-pass does not shift the others
        _items[c.WorldSlot] = null;
        c.WorldSlot = -1;
        _holes++;
    }

    /// <summary>Advances and poses every skeleton by <paramref name="deltaSeconds"/> of game time.</summary>
    public void Advance(float deltaSeconds)
    {
        int count = _items.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _items[i];
            if (c is null) continue;
            try { c.Advance(deltaSeconds); }
            catch (Exception e) { _ctx.ReportError(e, c.Owner); }
        }
        Compact();
    }

    private void BuildMeshes()
    {
        foreach (var c in _items)
        {
            if (c is null) continue;
            try { c.BuildMesh(); }
            catch (Exception e) { _ctx.ReportError(e, c.Owner); }
        }
    }

    private void Compact()
    {
        if (_holes == 0 || _holes < _items.Count / 4) return;
        int w = 0;
        for (int r = 0; r < _items.Count; r++)
        {
            var c = _items[r];
            if (c is null) continue;
            c.WorldSlot = w;
            _items[w++] = c;
        }
        _items.RemoveRange(w, _items.Count - w);
        _holes = 0;
    }
}
