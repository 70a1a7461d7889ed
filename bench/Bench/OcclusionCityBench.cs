using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using TestSupport;
using VornGameFrame;

namespace Bench;

/// <summary>
/// One frame of the city walk through the occlusion culler, 256 buildings and 4096 props, going
/// round the walk's 600 frames, with buffers 192, 320 and 1280 columns wide (16:9). The baseline
/// tests the same props against the view frustum only, the least a culler does per frame, so
/// the ratio is what occlusion costs on top of that. The frame-by-frame figures (p95, hidden
/// share, the whole grid of city sizes) come from the occlusion-walk command.
/// </summary>
[MemoryDiagnoser]
public class OcclusionCityBench
{
    [Params(192, 320, 1280)]
    public int BufferWidth;

    private OcclusionCuller _culler = null!;
    private OccluderBox[] _occluders = [];
    private Bounds[] _props = [];
    private bool[] _visible = [];
    private Matrix4x4[] _walk = [];
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        var buildings = OcclusionCity.Buildings(256);
        _occluders = OcclusionCity.Occluders(buildings);
        _props = OcclusionCity.Props(4096, 256);
        _visible = new bool[_props.Length];
        int height = BufferWidth * 9 / 16;
        var cam = OcclusionCity.Camera(BufferWidth, height);
        _walk = Enumerable.Range(0, OcclusionCity.Frames).Select(f => OcclusionCity.Walk(cam, f)).ToArray();
        _culler = new OcclusionCuller(BufferWidth / OcclusionCuller.BIN_WIDTH);
        _culler.Resize(BufferWidth, height);
        for (int f = 0; f < OcclusionCity.WarmUpFrames; f++) _culler.Process(_walk[f], _occluders, _props, _visible);
    }

    private Matrix4x4 NextFrame()
    {
        var vp = _walk[_frame];
        _frame = (_frame + 1) % _walk.Length;
        return vp;
    }

    [Benchmark(Baseline = true, Description = "frustum test of the props")]
    public int FrustumOnly()
    {
        var view = new Frustum(NextFrame());
        int seen = 0;
        foreach (var p in _props) if (view.Intersects(p)) seen++;
        return seen;
    }

    [Benchmark(Description = "occlusion culler frame")]
    public int CullerFrame() => _culler.Process(NextFrame(), _occluders, _props, _visible);
}
