using System.Buffers.Binary;
using System.Globalization;
using System.IO.Compression;
using System.Numerics;
using Engine;
using NLua;
using LuaFunction = NLua.LuaFunction;

namespace VornGameFrame;

/// <summary>
/// The streamed two-dimensional map: loads a tile map module (a Lua chunk with tilesets and
/// Base64-gzip layers of a staggered map), cuts the map into blocks of one screen each and keeps
/// only the 3 × 3 blocks around the main camera in the tile map of its object, checked on every
/// fixed step. Beside the tiles it keeps, per block, the buildings of the scripts and tells the
/// scripts through four Lua functions when they enter, change or leave the window. Its object
/// carries the tile map; the parent object carries the grid.
/// </summary>
public partial class TilemapCreator : MonoBehaviour
{
    private const int ReadChunk = 4096;
    private const int MaxDeflateRatio = 1032;
    private const int ScratchCapacity = 1024;
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>The script path of the tile map module; read once, when the component is set up.</summary>
    public string luaSource = "";

    [NonSerialized] internal LuaEnv? mLuaEnv;
    [NonSerialized] internal LuaTable? mLuaModule;
    [NonSerialized] internal TileLayer[] tileLayers = Array.Empty<TileLayer>();
    [NonSerialized] internal TileLayer? obstacleLayer;
    [NonSerialized] internal Dictionary<int, Tile> sprites = new();
    [NonSerialized] internal readonly Dictionary<int, TilemapBlock> visibleBlocks = new();
    [NonSerialized] internal readonly Dictionary<int, TilemapBlock> blocks = new();
    [NonSerialized] internal readonly Dictionary<int, TilemapBlock> willRemoveBlocks = new();
    [NonSerialized] internal readonly Dictionary<int, TilemapBlock> dirtyBlocks = new();
    [NonSerialized] internal readonly Dictionary<int, int> buildingObstacles = new();
    [NonSerialized] internal Tilemap? tilemap;
    [NonSerialized] internal Grid? grid;
    [NonSerialized] internal float cellWidth = 1.28f;
    [NonSerialized] internal float cellHeight = 0.64f;
    [NonSerialized] internal int _mapWidth;
    [NonSerialized] internal int _mapHeight;
    [NonSerialized] internal float blockWidthCount;
    [NonSerialized] internal float blockHeightCount;
    [NonSerialized] internal LuaFunction? visibleFunc;
    [NonSerialized] internal LuaFunction? invisibleFunc;
    [NonSerialized] internal LuaFunction? updateBuildingFunc;
    [NonSerialized] internal LuaFunction? getBuildingsFunc;
    [NonSerialized] internal Camera? mainCam;
    [NonSerialized] internal int wcount;
    [NonSerialized] internal float screenWidth;
    [NonSerialized] internal float screenHeight;
    [NonSerialized] internal int lastPosId = -100000000;
    [NonSerialized] private Vector3 tilePos;
    [NonSerialized] private readonly List<Vector3Int> poss = new(ScratchCapacity);
    [NonSerialized] private readonly List<TileBase?> tiles = new(ScratchCapacity);

    // Kept beside the fields above: the block rows of the grid (the window and the building
    // operations stay inside them), the camera's block column of the last check (with it the
    // key of the last check names one window position, also off the map), whether set-up
    // finished, the sprite assets to give back, and the services the component was made with.
    [NonSerialized] internal int blockRowCount;
    [NonSerialized] private int lastPosColumn;
    [NonSerialized] private bool isReady;
    [NonSerialized] private readonly List<EngineObject> loadedSprites = new();
    [NonSerialized] private LogManager log = null!;
    [NonSerialized] private ResourceManager resources = null!;

    /// <summary>The map's world width.</summary>
    public float mapWidth => cellWidth * (_mapWidth - 0.5f);

    /// <summary>The map's world height (rows are half a cell apart).</summary>
    public float mapHeight => cellHeight * (_mapHeight - 2) * 0.5f;

    // ---- set-up ----

    protected override void Awake()
    {
        log = LogManager.GetInstance();
        resources = ResourceManager.GetInstance();
        grid = Transform.Parent?.GameObject.GetComponent<Grid>();
        tilemap = GetComponent<Tilemap>();
        mainCam = Context.Rendering.MainCamera;
        if (grid is null || tilemap is null || mainCam is null)
        {
            log.LogError("TilemapCreator needs a grid on its parent, a tile map on its object and a main camera: " + GameObject.Name);
            return;
        }
        cellWidth = grid.CellSize.X;
        cellHeight = grid.CellSize.Y;

        var source = ScriptHost.Source ?? resources;
        string? text = source.LoadLuaScript(luaSource, out string chunkName);
        if (string.IsNullOrEmpty(text))
        {
            log.LogError("TilemapCreator载入lua脚本错误:" + chunkName + " object:" + GameObject.Name);
            return;
        }
        mLuaEnv = LuaManager.Env;
        var results = mLuaEnv.DoString(text, chunkName);
        if (results is null) return; // the error hook has reported why
        if (results.Length == 0)
        {
            log.LogError("Lua脚本没有返回Table对象：" + luaSource);
            return;
        }
        if (LuaEnv.TakeModule(results) is not { } module) return;
        mLuaModule = module;

        // a minimised window or a camera without size would give blocks of no size, and endless grids
        var screen = Context.Screen;
        float size = mainCam.OrthographicSize;
        if (screen.Width <= 0 || screen.Height <= 0 || !(size > 0f) || !(cellWidth > 0f) || !(cellHeight > 0f))
        {
            log.LogError($"TilemapCreator cannot cut {luaSource} into screens: screen {screen.Width} x {screen.Height}, camera size {size}, cell {cellWidth} x {cellHeight}");
            return;
        }
        screenWidth = (float)screen.Width / screen.Height * (2f * size);
        screenHeight = 2f * size;
        blockWidthCount = screenWidth / cellWidth;
        blockHeightCount = 2f * screenHeight / cellHeight;

        // everything is read and checked before anything is kept, so a bad module leaves nothing half-built
        try
        {
            var madeSprites = CreateSprites(module);
            var layers = DecodeLayers(module);
            sprites = madeSprites;
            tileLayers = layers;
        }
        catch (ModuleException e)
        {
            ReleaseSprites();
            log.LogError("TilemapCreator: " + e.Message);
            return;
        }
        _mapWidth = tileLayers[0].width;
        _mapHeight = tileLayers[0].height;

        wcount = (int)(cellWidth * _mapWidth / screenWidth) + 1;
        if (wcount <= 2) wcount = 3;
        blockRowCount = (int)((double)(cellHeight * _mapHeight) * 0.5 / screenHeight) + 1;
        if (blockRowCount < 3) blockRowCount = 3;
        CreateAllTileBlock(wcount, blockRowCount);
        obstacleLayer = tileLayers[0];
        isReady = true;
    }

    protected override void FixedUpdate()
    {
        if (isReady) StartCoroutine(CheckBlock(false));
    }

    protected override void OnDestroy() => ReleaseSprites();

    /// <summary>One tile per id of every drawn tileset, holding its sprite from "SpriteAtlas/" + the image's file name.</summary>
    private Dictionary<int, Tile> CreateSprites(LuaTable module)
    {
        var made = new Dictionary<int, Tile>();
        using var tilesets = Table(module, "tilesets", luaSource);
        for (long n = 1; ; n++)
        {
            string where = $"tileset {n} of {luaSource}";
            var entry = Env.GetField(tilesets, n);
            if (entry is null) break;
            using var tileset = entry as LuaTable ?? throw new ModuleException(where + " is not a table");
            using var properties = Table(tileset, "properties", where);
            if (Env.GetField(properties, "noRender") is true) continue;

            int count = Env.GetField(properties, "MaxId") is not null ? Int(properties, "MaxId", where) : Int(tileset, "tilecount", where);
            int first = Int(tileset, "firstgid", where);
            string path = "SpriteAtlas/" + FileNamePart(Env.GetField(tileset, "image") as string ?? "");
            for (int i = 0; i < count; i++)
            {
                string name = "_" + (i + 1).ToString("00", Inv);
                var asset = resources.LoadAssetSyncAtPath(path, name);
                if (asset is not null) loadedSprites.Add(asset);
                if (asset is null) log.LogError("CreateSprites error:" + path + "@" + name);
                else if (asset is not Sprite) throw new ModuleException($"{where}: {path}@{name} is not a sprite");
                if (!made.TryAdd(first + i, new Tile { Sprite = asset as Sprite, Name = name }))
                    throw new ModuleException($"{where} gives the tile id {first + i}, which an earlier tileset gives too");
            }
        }
        return made;
    }

    /// <summary>Every entry of "layers" decoded and checked: Base64 of gzip, exactly one value per cell, all of one size.</summary>
    private TileLayer[] DecodeLayers(LuaTable module)
    {
        using var entries = Table(module, "layers", luaSource);
        var layers = new List<TileLayer>();
        for (long k = 1; Env.GetField(entries, k) is { } entry; k++)
        {
            using var table = entry as LuaTable ?? throw new ModuleException($"layer {k} of {luaSource} is not a table");
            var layer = DecodeLayer(table, $"layer {k} of {luaSource}");
            if (layers.Count > 0 && (layer.width != layers[0].width || layer.height != layers[0].height))
                throw new ModuleException($"layer {k} of {luaSource} is {layer.width} x {layer.height}, layer 1 {layers[0].width} x {layers[0].height}");
            layers.Add(layer);
        }
        if (layers.Count == 0) throw new ModuleException($"\"layers\" of {luaSource} has no entries");
        return layers.ToArray();
    }

    private TileLayer DecodeLayer(LuaTable entry, string where)
    {
        string text = Env.GetField(entry, "data") as string ?? throw new ModuleException(where + " has no \"data\" text");
        int width = Int(entry, "width", where), height = Int(entry, "height", where);
        long cells = (long)width * height;
        if (width <= 0 || height <= 0 || cells * 4 > Array.MaxLength)
            throw new ModuleException($"{where} cannot be {width} x {height} cells");
        byte[] packed;
        try { packed = Convert.FromBase64String(text); }
        catch (FormatException) { throw new ModuleException(where + ": \"data\" is not Base64 text"); }
        short[] data;
        try { data = DeCompress(packed, (int)(cells * 4)); }
        catch (InvalidDataException e) { throw new ModuleException(where + ": \"data\" " + e.Message); }
        if (data.Length != cells)
            throw new ModuleException($"{where}: \"data\" holds {data.Length} cells, not the {cells} of {width} x {height}");
        return new TileLayer { data = data, width = width, height = height };
    }

    /// <summary>
    /// The layer decoder: one whole gzip stream of little-endian 32-bit values, each reduced to
    /// its low 16 bits as a signed number; bytes that do not make a whole value are ignored.
    /// </summary>
    public static short[] DeCompress(byte[] bytes) => DeCompress(bytes, Array.MaxLength - ReadChunk);

    /// <summary>The same, refusing a stream that expands past <paramref name="maxBytes"/> (a bomb) with <see cref="InvalidDataException"/>.</summary>
    internal static short[] DeCompress(byte[] bytes, int maxBytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        // inflating cannot give more than 1032 bytes a byte, so a small stream never gets the room of a large size it claims
        var values = new short[Math.Min(maxBytes / 4, bytes.Length * (MaxDeflateRatio / 4L) + 1)];
        int count = 0, carry = 0;
        long total = 0;
        Span<byte> chunk = stackalloc byte[ReadChunk + 3];
        try
        {
            using var gzip = new GZipStream(new MemoryStream(bytes, false), CompressionMode.Decompress);
            int read;
            while ((read = gzip.Read(chunk.Slice(carry, ReadChunk))) > 0)
            {
                total += read;
                if (total > maxBytes) throw new InvalidDataException($"expands past {maxBytes} bytes");
                int have = carry + read, whole = have / 4;
                if (count + whole > values.Length) Array.Resize(ref values, (int)Math.Min(Math.Max(values.Length * 2L, count + whole), maxBytes / 4));
                for (int i = 0; i < whole; i++)
                    values[count++] = (short)BinaryPrimitives.ReadInt32LittleEndian(chunk.Slice(i * 4, 4));
                // the bytes of a value that the next read completes
                carry = have - whole * 4;
                chunk.Slice(whole * 4, carry).CopyTo(chunk);
            }
        }
        catch (InvalidDataException e) when (!e.Message.StartsWith("expands", StringComparison.Ordinal))
        {
            throw new InvalidDataException("is not a whole gzip stream (" + e.Message + ")", e);
        }
        return count == values.Length ? values : values[..count];
    }

    /// <summary>Every block of the grid, block column by block column.</summary>
    private void CreateAllTileBlock(int columns, int rows)
    {
        for (int i = 0; i < columns; i++)
            for (int j = 0; j < rows; j++)
            {
                var block = NewBlock(i, j);
                blocks.Add(block.id, block);
            }
    }

    // ---- helpers ----

    // the shared environment also before set-up found the module, for the scripts' calls on a map that did not load
    private LuaEnv Env => mLuaEnv ?? LuaManager.Env;

    private TilemapBlock NewBlock(int column, int row) => new(column + wcount * row,
        (int)(blockWidthCount * column), (int)(blockHeightCount * row),
        (int)(blockWidthCount * (column + 1)), (int)(blockHeightCount * (row + 1)));

    private LuaTable Table(LuaTable owner, string key, string where) =>
        Env.GetField(owner, key) as LuaTable ?? throw new ModuleException($"{where} has no \"{key}\" table");

    private int Int(LuaTable owner, string key, string where) => Env.GetField(owner, key) switch
    {
        long l and >= int.MinValue and <= int.MaxValue => (int)l,
        double d when d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue => (int)d,
        null => throw new ModuleException($"{where} has no \"{key}\""),
        var v => throw new ModuleException($"{where}: \"{key}\" is {Convert.ToString(v, Inv)}, not an integer"),
    };

    private static string FileNamePart(string path) => path[(path.LastIndexOfAny(new[] { '/', '\\' }) + 1)..];

    private void ReleaseSprites()
    {
        foreach (var asset in loadedSprites) resources.UnloadAsset(asset);
        loadedSprites.Clear();
    }

    /// <summary>What is wrong with the tile map module; set-up stops with it.</summary>
    private sealed class ModuleException(string message) : Exception(message);
}
