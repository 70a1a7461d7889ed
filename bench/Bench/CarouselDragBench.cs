using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using VornGameFrame;

namespace Bench;

/// <summary>
/// A carousel list of 50 items dragged: each frame one drag step of a few pixels (selection,
/// layout of every item) and the panel's frame (visibility and drawing order). The baseline
/// writes a position, rotation and scale to the same 50 transforms from a loop, so the ratio is
/// what the carousel costs on top of the writes. Aim: under 0.1 ms and 0 bytes per frame.
/// </summary>
[MemoryDiagnoser]
public class CarouselDragBench
{
    public const int Items = 50;

    private EngineContext _ctx = null!;
    private ListViewPanel _panel = null!;
    private PointerEventData _pointer = null!;
    private Transform[] _items = null!;
    private float _x;
    private float _step = -7f;

    [GlobalSetup]
    public void Setup()
    {
        _ctx = EngineContext.Reset();
        var go = GameObject.CreateUI("Panel");
        ((RectTransform)go.Transform).SizeDelta = new Vector2(1200, 300);
        _panel = go.AddComponent<ListViewPanel>();
        _panel.childSize = new Vector2(200, 200);
        _panel.childSpacing = 220;
        _panel.scaleEnable = true;
        _panel.childScale = new Vector3(0.5f);
        _panel.rotationType = ListViewRotationType.Raised;
        _panel.childRotation = new Vector3(0, 40, 0);
        _items = new Transform[Items];
        for (int i = 0; i < Items; i++)
        {
            var item = GameObject.CreateUI("item" + i);
            item.Transform.SetParent(go.Transform, false);
            _panel.childList.Add(item);
            _items[i] = item.Transform;
        }
        _panel.Init();
        _x = 5000;
        _pointer = new PointerEventData(null) { Position = new Vector2(_x, 0), PressPosition = new Vector2(_x, 0) };
        _panel.OnBeginDrag(_pointer);
        for (int i = 0; i < 3; i++) Frame();
    }

    // back and forth across the whole list, so the drawing order keeps changing
    private void Frame()
    {
        _x += _step;
        if (_x < 5000 - 220 * Items || _x > 5000) _step = -_step;
        _pointer.Position = new Vector2(_x, 0);
        _panel.OnDrag(_pointer);
        _ctx.Loop.Step(1f / 60f);
    }

    [Benchmark(Baseline = true, Description = "the same writes from a loop")]
    public void DirectWrites()
    {
        _x += 1;
        var all = _items;
        for (int i = 0; i < all.Length; i++)
        {
            all[i].LocalPosition = new Vector3(i * 220 - _x, 0, 0);
            all[i].LocalEulerAngles = new Vector3(0, i, 0);
            all[i].LocalScale = new Vector3(0.9f);
        }
    }

    [Benchmark(Description = "50 items, one drag frame")]
    public void DragFrame() => Frame();
}
