using System.IO.Compression;
using System.Numerics;
using System.Text.RegularExpressions;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Engine;
using TestSupport;
using VornGameFrame;

namespace Bench;

/// <summary>
/// Decoding the three 200 x 200 layers of the shipped world map: from their gzip bytes and from
/// their Base64 text to tile ids, beside GZipStream alone inflating the same bytes. MB/s counts
/// the inflated bytes.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Config))]
public class TilemapDecodeBench
{
    private const int LayerBytes = 200 * 200 * 4;
    private const int Layers = 3;

    private sealed class Config : ManualConfig
    {
        public Config() => AddColumn(PerSecondColumn.MegabytesPerSecond(Layers * LayerBytes));
    }

    private string[] _texts = [];
    private byte[][] _packed = [];
    private readonly byte[] _inflated = new byte[LayerBytes];

    [GlobalSetup]
    public void Setup()
    {
        _texts = TilemapRefreshBench.ShippedLayers();
        _packed = _texts.Select(Convert.FromBase64String).ToArray();
    }

    [Benchmark(Baseline = true, Description = "GZipStream alone")]
    public int Inflate()
    {
        int total = 0;
        foreach (var bytes in _packed)
        {
            using var gzip = new GZipStream(new MemoryStream(bytes, false), CompressionMode.Decompress);
            int n;
            while ((n = gzip.Read(_inflated, 0, _inflated.Length)) > 0) total += n;
        }
        return total;
    }

    [Benchmark(Description = "DeCompress")]
    public int DeCompress()
    {
        int cells = 0;
        foreach (var bytes in _packed) cells += TilemapCreator.DeCompress(bytes, LayerBytes).Length;
        return cells;
    }

    [Benchmark(Description = "Base64 and DeCompress")]
    public int FromText()
    {
        int cells = 0;
        foreach (var text in _texts) cells += TilemapCreator.DeCompress(Convert.FromBase64String(text), LayerBytes).Length;
        return cells;
    }
}

/// <summary>
/// One RefreshView of the shipped world map on a 1280 x 720 screen after the camera jumped far
/// away: nine blocks drawn and nine cleared, each in one batch. The baseline hands the same
/// cells to the tile map directly (the batch calls alone), so the ratio is what working out the
/// window and the cells costs on top.
/// </summary>
[MemoryDiagnoser]
public class TilemapRefreshBench
{
    private TilemapCreator _map = null!;
    private Camera _camera = null!;
    private Tilemap _tiles = null!;
    private readonly Vector3[] _stops = new Vector3[2];
    private int _stop;
    private (Vector3Int[] Cells, TileBase?[] Tiles, TileBase?[] Clear)[] _windows = [];

    /// <summary>The "data" texts of the shipped world map module, in layer order.</summary>
    internal static string[] ShippedLayers()
    {
        var text = File.ReadAllText(RepoPaths.Path("content/Encrypts/Game/WorldMap/WorldMapTiles.txt"));
        return Regex.Matches(text, "data = \"([^\"]+)\"").Select(m => m.Groups[1].Value).ToArray();
    }

    [GlobalSetup]
    public void Setup()
    {
        var root = Path.Combine(Path.GetTempPath(), "tilemap-bench-" + Guid.NewGuid().ToString("N"));
        var ctx = EngineContext.Reset();
        ctx.Paths.StreamingAssetsPath = Path.Combine(root, "inner");
        ctx.Paths.PersistentDataPath = Path.Combine(root, "outer");
        ctx.Screen.SetResolution(1280, 720, false);
        // no atlas here: the tiles are made without sprites, which the batches do not look at
        Singleton<LogManager>.Destroy();
        LogManager.GetInstance().SetLogLevel(LogManager.LogLevel.NotLog);
        Singleton<ResourceManager>.Destroy();
        ScriptHost.Source = new MemoryScriptSource().AddScript("Map.txt",
            File.ReadAllText(RepoPaths.Path("content/Encrypts/Game/WorldMap/WorldMapTiles.txt")));

        _camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        _camera.Orthographic = true;
        _camera.OrthographicSize = 3.6f;
        var grid = new GameObject("Grid").AddComponent<Grid>();
        grid.CellSize = new Vector3(1.28f, 0.64f, 1f);
        grid.CellLayout = GridLayout.Isometric;
        var mapObject = new GameObject("Tilemap");
        mapObject.SetActive(false);
        mapObject.Transform.SetParent(grid.Transform, false);
        _tiles = mapObject.AddComponent<Tilemap>();
        _map = mapObject.AddComponent<TilemapCreator>();
        _map.luaSource = "Map.txt";
        mapObject.SetActive(true);
        if (_map.blocks.Count == 0) throw new InvalidOperationException("the shipped world map did not load");

        // two windows far apart, each block column and row in the middle of the map
        _stops[0] = new Vector3(3.5f * _map.screenWidth, -3.5f * _map.screenHeight, -10f);
        _stops[1] = new Vector3(10.5f * _map.screenWidth, -5.5f * _map.screenHeight, -10f);
        _windows = new (Vector3Int[], TileBase?[], TileBase?[])[2];
        for (int i = 0; i < 2; i++)
        {
            _tiles.ClearAllTiles();
            _camera.Transform.Position = _stops[i];
            _map.RefreshView();
            var cells = _tiles.UsedCells.ToArray();
            _windows[i] = (cells, cells.Select(c => _tiles.GetTile(c)).ToArray(), new TileBase?[cells.Length]);
        }
        _tiles.ClearAllTiles();
    }

    [Benchmark(Baseline = true, Description = "the same batches set directly")]
    public int Batches()
    {
        var (cells, tiles, _) = _windows[_stop];
        var (old, _, clear) = _windows[1 - _stop];
        _stop = 1 - _stop;
        _tiles.SetTiles(cells, tiles);
        _tiles.SetTiles(old, clear);
        return _tiles.TileCount;
    }

    [Benchmark(Description = "RefreshView after a jump")]
    public int Refresh()
    {
        _camera.Transform.Position = _stops[_stop];
        _stop = 1 - _stop;
        _map.RefreshView();
        return _tiles.TileCount;
    }
}
