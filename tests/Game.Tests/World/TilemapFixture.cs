using System.IO.Compression;
using System.Numerics;
using System.Text;
using Engine;
using Game.Tests.Resources;
using VornGameFrame;

namespace Game.Tests.World;

/// <summary>
/// A streamed tile map under test: an orthographic main camera, a sprite atlas "tiles.png" of
/// four sprites in a bundle, the tile map module in memory, and Lua building callbacks that write
/// "kind:argument" entries to the Lua list "calls". The default screen (1024 x 768, camera size
/// 3.84) makes a block of 8 cell columns and 24 rows of 1.28 x 0.64 cells.
/// </summary>
internal sealed class TilemapFixture : IDisposable
{
    /// <summary>One frame with exactly one fixed step.</summary>
    public const float Frame = 0.02f;
    public const string ModulePath = "Test/Map.txt";

    private readonly ResourceFixture _res = new();

    public TilemapFixture()
    {
        const string key = "spriteatlas/tiles.png";
        var sprites = Encoding.UTF8.GetBytes("""{"sprites":[{"name":"_01","rect":[0,0,1,1]},{"name":"_02","rect":[1,0,1,1]},{"name":"_03","rect":[2,0,1,1]},{"name":"_04","rect":[3,0,1,1]}]}""");
        Directory.CreateDirectory(Path.Combine(_res.Inner, "spriteatlas"));
        File.WriteAllBytes(Path.Combine(_res.Inner, key), AssetBundleWriter.Build(key,
            new[] { ("tiles.png", PngFile.Encode(4, 1, new byte[16], false, false)) }, new[] { (BundleKeys.SpritesPrefix + "tiles.png", sprites) }));
        _res.Start();
        LuaManager.ResetForTests();
        ScriptHost.Source = Scripts;
        Camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        Camera.Orthographic = true;
        Screen(1024, 768, 3.84f);
        Lua.DoString("""
            calls = {}
            local function note(kind, ...) calls[#calls + 1] = kind .. ":" .. table.concat({ ... }, ",") end
            onGet = function(key, x0, y0, x1, y1) note("get", key, x0, y0, x1, y1) end
            onVisible = function(b) note("visible", b.name) end
            onInvisible = function(b) note("invisible", b.name) end
            onUpdate = function(x, y, b) note("update", b.name, x, y) end
            """, "fixture");
    }

    /// <summary>The window size and camera size that the next map is cut by.</summary>
    public void Screen(int width, int height, float cameraSize)
    {
        Ctx.Screen.SetResolution(width, height, false);
        Camera.OrthographicSize = cameraSize;
    }

    public EngineContext Ctx => _res.Env.Ctx;
    public LuaEnv Lua => LuaManager.Env;
    public MemoryScriptSource Scripts { get; } = new();
    public Camera Camera { get; }
    public ResourceFixture Resources => _res;
    public TilemapCreator Map { get; private set; } = null!;
    public Tilemap Tiles => Map.GetComponent<Tilemap>()!;
    public Grid Grid => Map.Transform.Parent!.GameObject.GetComponent<Grid>()!;

    private bool _errorsExpected;

    /// <summary>Said by a test that makes the map log an error on purpose; any other logged or swallowed error fails the test.</summary>
    public void ExpectErrors()
    {
        _errorsExpected = true;
        SwallowedErrors.Expect();
    }

    /// <summary>
    /// The map object under its grid (isometric, 1.28 x 0.64 cells, one z step per layer) at
    /// <paramref name="at"/>, set up from <paramref name="module"/>; "map" is the component in Lua.
    /// </summary>
    public TilemapCreator Create(string? module, Vector3 at = default)
    {
        if (module is not null) Scripts.AddScript(ModulePath, module);
        var gridObject = new GameObject("Grid");
        gridObject.Transform.Position = at;
        var grid = gridObject.AddComponent<Grid>();
        grid.CellSize = new Vector3(1.28f, 0.64f, 1f);
        grid.CellLayout = GridLayout.Isometric;
        var mapObject = new GameObject("Map");
        mapObject.SetActive(false);
        mapObject.Transform.SetParent(gridObject.Transform, false);
        mapObject.AddComponent<Tilemap>();
        Map = mapObject.AddComponent<TilemapCreator>();
        Map.luaSource = ModulePath;
        mapObject.SetActive(true);
        Lua.SetGlobal("map", Map);
        return Map;
    }

    /// <summary>Sets up a map and hands the scripts' four callbacks to it.</summary>
    public TilemapCreator CreateWithCallbacks(string module, Vector3 at = default)
    {
        Create(module, at);
        Run("map:SetBuildingCallBack(onVisible, onInvisible, onGet, onUpdate)");
        return Map;
    }

    public void Run(string chunk) => Assert.NotNull(Lua.DoString(chunk, "test"));

    /// <summary>The callback entries since the last look, and forgets them.</summary>
    public string[] Calls()
    {
        var r = Lua.DoString("local c = calls; calls = {}; return table.concat(c, ' ')", "calls")!;
        var text = (string)r[0]!;
        return text.Length == 0 ? Array.Empty<string>() : text.Split(' ');
    }

    /// <summary>Puts the camera at a point of block column i and row j, given as fractions of a screen from the map's top-left.</summary>
    public void CameraAt(float i, float j)
    {
        var origin = Map.Transform.Position;
        Camera.Transform.Position = origin + new Vector3(i * Map.screenWidth, -j * Map.screenHeight, -10f);
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Ctx.Loop.Step(Frame);
    }

    public string[] Lines(LogSeverity severity) => _res.Env.Console.Where(c => c.Severity == severity)
        .Select(c => c.Text[(c.Text.IndexOf("]:", StringComparison.Ordinal) + 2)..]).ToArray();

    public string[] Errors() => Lines(LogSeverity.Error);
    public string[] Warnings() => Lines(LogSeverity.Warning);

    public void Dispose()
    {
        var errors = Errors();
        LuaManager.ResetForTests();
        _res.Dispose();
        if (!_errorsExpected) Assert.Empty(errors);
    }

    // ---- tile map modules ----

    /// <summary>Base64 of a gzip stream of little-endian 32-bit values, as a module's "data" holds.</summary>
    public static string Packed(IEnumerable<int> values)
    {
        var raw = new MemoryStream();
        foreach (int v in values) raw.Write(BitConverter.GetBytes(v)); // the test machines are little-endian
        return Packed(raw.ToArray());
    }

    public static string Packed(byte[] payload)
    {
        var packed = new MemoryStream();
        using (var gzip = new GZipStream(packed, CompressionLevel.Optimal, true)) gzip.Write(payload);
        return Convert.ToBase64String(packed.ToArray());
    }

    /// <summary>A layer entry of a module: the id of each cell from <paramref name="id"/>(column, row).</summary>
    public static string Layer(int width, int height, Func<int, int, int> id) =>
        $"{{ width = {width}, height = {height}, data = \"{Packed(Enumerable.Range(0, width * height).Select(i => id(i % width, i / width)))}\" }}";

    /// <summary>A module with the atlas's four tiles (ids 1 to 4) and the given layer entries.</summary>
    public static string Module(params string[] layers) => WithTilesets(DefaultTilesets, layers);

    public const string DefaultTilesets = "{ firstgid = 1, tilecount = 4, image = \"../art/tiles.png\", properties = {} }";

    public static string WithTilesets(string tilesets, params string[] layers) =>
        $"return {{ tilesets = {{ {tilesets} }}, layers = {{ {string.Join(", ", layers)} }} }}";

    /// <summary>A map of one layer whose every cell holds tile 1.</summary>
    public static string Filled(int width, int height) => Module(Layer(width, height, (_, _) => 1));
}
