namespace Engine;

/// <summary>Immediate layout: rects are computed on demand, so a rebuild lays out the canvases and remeshes a subtree.</summary>
public static class UILayout
{
    public static void ForceRebuild(RectTransform? root)
    {
        UiSystem.Current.UpdateLayouts();
        if (root is null || root.IsDestroyed) return;
        foreach (var g in root.GameObject.GetComponentsInChildren<Graphic>(includeInactive: true)) g.Rebuild();
    }
}
