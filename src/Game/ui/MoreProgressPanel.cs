using Engine;

namespace VornGameFrame;

/// <summary>
/// A row of segments that fill one after another over <see cref="totalTime"/>, each taking a
/// share of the time by its width, and that can fade out as a whole.
/// </summary>
public class MoreProgressPanel : MonoBehaviour
{
    [NonSerialized] public bool isPlaying;
    /// <summary>Seconds played.</summary>
    [NonSerialized] public float playTime;
    /// <summary>Seconds for the whole row.</summary>
    public float totalTime = 3f;
    public List<GameObject?> progreessList = new();
    /// <summary>The segments are <see cref="MeshImage"/> graphics rather than filled images.</summary>
    public bool isMeshImage;
    [NonSerialized] public List<float> progressTimeList = new();
    [NonSerialized] public Tween? mTweener;

    protected override void Awake()
    {
        Close();
        ComputeShares();
    }

    protected override void Update()
    {
        if (!isPlaying) return;
        playTime += Context.Time.DeltaTime;
        float t = playTime;
        for (int i = 0; i < progreessList.Count && i < progressTimeList.Count; i++)
        {
            float share = progressTimeList[i];
            // a segment of no time is full at once
            if (share > 0f && t <= share)
            {
                SetFill(progreessList[i], t / share);
                break;
            }
            SetFill(progreessList[i], 1f);
            t -= share;
        }
        if (playTime >= totalTime)
        {
            isPlaying = false;
            playTime = 0f;
        }
    }

    public void Play()
    {
        isPlaying = true;
        ResetAlpha();
    }

    /// <summary>Stops where it is; a later <see cref="PlayProgress"/> goes on from there.</summary>
    public void Stop() => isPlaying = false;

    public void Replay() => PlayProgress();

    public void PlayProgress()
    {
        Close();
        ComputeShares();
        isPlaying = true;
        ResetAlpha();
    }

    public bool IsPlaying() => isPlaying;

    /// <summary>Ends a running fade at once (it closes the row) and shows every segment fully opaque.</summary>
    public void ResetAlpha()
    {
        if (mTweener is { IsActive: true } fade) fade.Complete(withCallbacks: true);
        mTweener = null;
        SetAlpha(1f);
    }

    public void FadeOut(float playTime, float beginAlpha, float endAlpha)
    {
        mTweener?.Kill();
        mTweener = Tweens.Float(beginAlpha, endAlpha, playTime, SetAlpha).SetTarget(this).OnComplete(Close);
    }

    /// <summary>Empties every segment.</summary>
    public void Close()
    {
        foreach (var segment in progreessList) SetFill(segment, 0f);
    }

    // each segment's share of the time by its width; segments of no width at all share it equally
    private void ComputeShares()
    {
        progressTimeList.Clear();
        float total = 0f;
        foreach (var segment in progreessList) total += Width(segment);
        foreach (var segment in progreessList)
            progressTimeList.Add(total > 0f ? Width(segment) / total * totalTime : totalTime / progreessList.Count);
    }

    private static float Width(GameObject? segment) => segment.Alive() && segment!.Transform is RectTransform rt ? rt.SizeDelta.X : 0f;

    private void SetFill(GameObject? segment, float fill)
    {
        if (!segment.Alive()) return;
        if (isMeshImage) segment!.GetComponent<MeshImage>()?.SetLoading(fill * 100f);
        else if (segment!.GetComponent<Image>() is { } image) image.FillAmount = fill;
    }

    private void SetAlpha(float alpha)
    {
        foreach (var segment in progreessList)
        {
            if (!segment.Alive()) continue;
            if (isMeshImage) segment!.GetComponent<MeshImage>()?.SetColorAlpha(alpha);
            else if (segment!.GetComponent<Image>() is { } image) image.Color = image.Color with { A = alpha };
        }
    }
}
