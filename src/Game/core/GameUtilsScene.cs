using Engine;

namespace VornGameFrame;

// physics, particles, materials of UI and text, and the grid and tile map
public static partial class GameUtils
{
    /// <summary>The engine's physics ray cast, unchanged.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance, int layerMask) =>
        Physics.Raycast(ray, out hitInfo, maxDistance, layerMask);

    /// <summary>Raises the renderers under every particle-order marker below <paramref name="ui"/> (inactive markers too).</summary>
    public static void RefreshParticleOrder(GameObject? ui, int baseOrder)
    {
        if (ui is null) return;
        foreach (var marker in ui.GetComponentsInChildren<ParticleReorderBaseUI>(includeInactive: true))
            marker.RefreshSortOrder(baseOrder);
    }

    /// <summary>Switches the grey keyword on the private material of every active custom-material image below the root.</summary>
    public static void SetUIGray(GameObject? root, bool gray)
    {
        if (root is null) return;
        foreach (var image in root.GetComponentsInChildren<CustomMatImage>())
        {
            var mat = image.GetCustomMaterial();
            if (gray) mat.EnableKeyword("GRAY_ON");
            else mat.DisableKeyword("GRAY_ON");
        }
    }

    public static void SetParticleSystemMat(GameObject? go, Material? mat)
    {
        if (go is null || mat is null) return;
        var renderer = go.GetComponent<ParticleSystemRenderer>();
        if (renderer is not null) renderer.Material = mat;
    }

    /// <summary>Makes the font material at <paramref name="index"/> the text's current one; an index past the list does nothing.</summary>
    public static void SetTexMeshProMaterial(RichText text, int index)
    {
        var mats = text.FontSharedMaterials;
        if (index < mats.Length) text.FontSharedMaterial = mats[index];
    }

    // ---- grid and tile map ----

    public static System.Numerics.Vector3 GetCellWorldPositon(Grid grid, int x, int y) =>
        grid.GetCellCenterWorld(new Vector3Int(x, y, 0));

    public static Vector3Int GetWorldPositonToCell(Grid grid, System.Numerics.Vector3 pos) => grid.WorldToCell(pos);

    public static Vector3Int GetWorldPositonToCell(Grid grid, float x, float y, float z) =>
        grid.WorldToCell(new System.Numerics.Vector3(x, y, z));

    /// <summary>Renames the tile asset at the cell; the cell must hold a tile.</summary>
    public static void SetTileName(Tilemap tilemap, int x, int y, int z, string name) => TileAt(tilemap, x, y, z).Name = name;

    public static string GetTileName(Tilemap tilemap, int x, int y, int z) => TileAt(tilemap, x, y, z).Name;

    /// <summary>Colours the tile asset at the cell when it is a plain tile; otherwise nothing.</summary>
    public static void SetTileColor(Tilemap tilemap, int x, int y, int z, Color color)
    {
        if (tilemap.GetTile(new Vector3Int(x, y, z)) is Tile tile) tile.Color = color;
    }

    public static Color GetTileColor(Tilemap tilemap, int x, int y, int z) => tilemap.GetColor(new Vector3Int(x, y, z));

    private static TileBase TileAt(Tilemap tilemap, int x, int y, int z) =>
        tilemap.GetTile(new Vector3Int(x, y, z)) ?? throw new NullReferenceException($"no tile at ({x}, {y}, {z})");
}
