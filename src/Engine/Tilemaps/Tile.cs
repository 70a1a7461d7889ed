namespace Engine;

/// <summary>A tile asset that a tile map places in cells; one asset may fill many cells.</summary>
public abstract class TileBase : EngineObject
{
    internal override void DestroyNow() => IsDestroyed = true;
}

/// <summary>The plain tile: a sprite drawn with a colour.</summary>
public class Tile : TileBase
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;

    public Tile() { Name = "Tile"; }
}
