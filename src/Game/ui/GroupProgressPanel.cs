using System.Numerics;
using Engine;

namespace VornGameFrame;

/// <summary>
/// A bar of separate segment images: a value between 0 and 1 colours the first segments as filled
/// and the rest as empty, and can enlarge the last filled one.
/// </summary>
public class GroupProgressPanel : MonoBehaviour
{
    /// <summary>Progress as a share of the whole bar.</summary>
    public float value;
    /// <summary>The value last drawn.</summary>
    public float curValue;
    public Color normalColor = Color.White;
    public Color fillColor = Color.White;
    /// <summary>Enlarge the last filled segment to <see cref="selectScale"/>.</summary>
    public bool isScale;
    public Vector3 selectScale = Vector3.One;
    public List<GameObject?> childList = new();
    [NonSerialized] public List<GameObject> childArrayList = new();
    [NonSerialized] public List<Vector3> childInitScaleList = new();
    [NonSerialized] public bool _isChange = true;

    protected override void Awake()
    {
        if (childList.Count > 0) Init();
    }

    protected override void Update() => Tick();

    /// <summary>Takes the configured segments that have an image, each once, and their scales.</summary>
    public void Init()
    {
        curValue = value;
        childArrayList.Clear();
        childInitScaleList.Clear();
        foreach (var child in childList)
        {
            if (!child.Alive()) continue;
            if (childArrayList.Contains(child!))
                LogManager.GetInstance().LogError("Found Exist Same ChildControl In GroupProgressPanel --------- " + child!.Name);
            else if (child!.GetComponent<Image>() is null || child.Transform is not RectTransform)
                LogManager.GetInstance().LogError("Not Found Image In ChildControl --------- " + child.Name);
            else
            {
                childArrayList.Add(child);
                childInitScaleList.Add(child.Transform.LocalScale);
            }
        }
    }

    public void SetValue(float _value)
    {
        if (_value == value) return;
        value = curValue = _value;
        _isChange = true;
    }

    public void OnChangeValue()
    {
        _isChange = true;
        curValue = value;
    }

    /// <summary>The per-frame step: redraws after a change of the value or a set-up.</summary>
    public void Tick()
    {
        if (value != curValue)
        {
            curValue = value;
            _isChange = true;
        }
        if (!_isChange) return;
        _isChange = false;
        int n = childArrayList.Count;
        int lastFilled = -1;
        for (int i = 0; i < n; i++)
        {
            // the segment's share in single precision against the value in double, as the bar was tuned
            bool filled = (float)(i + 1) / n <= value + 0.001;
            var segment = childArrayList[i];
            if (!segment.Alive()) continue;
            if (segment.GetComponent<Image>() is { } image) image.Color = filled ? fillColor : normalColor;
            segment.Transform.LocalScale = childInitScaleList[i];
            if (filled) lastFilled = i;
        }
        if (isScale && lastFilled >= 0 && childArrayList[lastFilled].Alive()) childArrayList[lastFilled].Transform.LocalScale = selectScale;
    }
}
