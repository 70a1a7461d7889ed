using System.Numerics;
using Engine;

namespace VornGameFrame;

/// <summary>
/// A marquee for a label wider than its panel: two copies of the label run left one behind the
/// other, and each jumps behind the other once it has left the panel on the left.
/// </summary>
public class ScrollText : MonoBehaviour
{
    public GameObject? firstText;
    public GameObject? secondText;
    /// <summary>Pixels per second.</summary>
    public float ScrollSpeed = 10f;
    /// <summary>Pixels between the two copies.</summary>
    public float Spacing = 50f;
    /// <summary>Anchor and pivot given to both copies.</summary>
    public Vector2 pivot = new(0f, 0.5f);
    [NonSerialized] public RectTransform? firstRectTransform;
    [NonSerialized] public RectTransform? secondRectTransform;
    [NonSerialized] public bool mIsCheckWidth = true;
    [NonSerialized] public bool mIsPlaying;
    [NonSerialized] public float mPanelWidth;
    [NonSerialized] public float mTextWidth;
    [NonSerialized] public Vector3 mFirstPosition;
    [NonSerialized] public Vector3 mSecondPosition;
    [NonSerialized] public float mMinLimit;
    [NonSerialized] public float mMaxLimit;

    protected override void Start()
    {
        mIsCheckWidth = true;
        firstRectTransform = firstText.Alive() ? firstText!.Transform as RectTransform : null;
        secondRectTransform = secondText.Alive() ? secondText!.Transform as RectTransform : null;
    }

    protected override void Update()
    {
        if (mIsCheckWidth) Init();
        if (mIsPlaying) Scroll(Context.Time.DeltaTime);
    }

    /// <summary>Measures the label and lays the copies out; tried again each frame until the label has a width.</summary>
    public void Init()
    {
        if (!firstRectTransform.Alive() || !secondRectTransform.Alive() || Transform is not RectTransform own) return;
        var first = firstRectTransform!;
        var second = secondRectTransform!;
        mPanelWidth = own.SizeDelta.X;
        mTextWidth = first.SizeDelta.X;
        if (mTextWidth < 0.01f) return; // not laid out yet
        mIsCheckWidth = false;
        foreach (var rt in new[] { first, second }) rt.AnchorMin = rt.AnchorMax = rt.Pivot = pivot;
        mIsPlaying = mPanelWidth < mTextWidth;
        if (!mIsPlaying)
        {
            first.AnchoredPosition = second.AnchoredPosition = Vector2.Zero;
            first.GameObject.SetActive(true);
            second.GameObject.SetActive(false);
            return;
        }
        first.GameObject.SetActive(true);
        second.GameObject.SetActive(true);
        first.AnchoredPosition = new Vector2(mFirstPosition.X, mFirstPosition.Y);
        mSecondPosition.X = mTextWidth + Spacing;
        second.AnchoredPosition = new Vector2(mSecondPosition.X, mSecondPosition.Y);
        mMinLimit = -mTextWidth;
        mMaxLimit = mTextWidth + 2f * Spacing;
    }

    private void Scroll(float dt)
    {
        Step(ref mFirstPosition, firstRectTransform, dt);
        Step(ref mSecondPosition, secondRectTransform, dt);
    }

    private void Step(ref Vector3 position, RectTransform? rt, float dt)
    {
        if (position.X <= mMinLimit) position.X += mMaxLimit - mMinLimit;
        position.X -= dt * ScrollSpeed;
        if (rt.Alive()) rt!.AnchoredPosition = new Vector2(position.X, position.Y);
    }
}
