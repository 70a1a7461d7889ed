using Engine;

namespace VornGameFrame;

/// <summary>
/// Shows the loading screen's panels one after the other for as long as it lives: each fades in
/// over <see cref="showTime"/>, stays <see cref="playTime"/> and fades out, then the next one comes
/// (after the last, the first again). With <see cref="showTime"/> at 0.01 s or less panels switch
/// without fades.
/// </summary>
public class LoadingUISpineAnimation : MonoBehaviour
{
    private const float NoFade = 0.01f;

    public float showTime = 1.5f;
    public float playTime = 3f;
    public List<GameObject> spinePanelList = new();

    /// <summary>The panels' canvas groups, one slot per panel (none for a panel without one).</summary>
    [NonSerialized] public List<CanvasGroup?> spineCanvasGroupList = new();
    [NonSerialized] public ShowState curState = ShowState.none;
    [NonSerialized] public int curIndex;

    protected override void Awake()
    {
        spineCanvasGroupList.Clear();
        foreach (var panel in spinePanelList) spineCanvasGroupList.Add(panel is { IsDestroyed: false } ? panel.GetComponent<CanvasGroup>() : null);
        if (spinePanelList.Count == 0)
        {
            LogManager.GetInstance().LogError("LoadingUISpineAnimation on \"" + GameObject.Name + "\" has no panels to show");
            return;
        }
        curIndex = Math.Clamp(curIndex, 0, spinePanelList.Count - 1);
        Panel?.SetActive(true);
        PlayAnimation();
    }

    /// <summary>Starts the fade-in of the current panel.</summary>
    public void PlayAnimation()
    {
        curState = ShowState.show;
        if (showTime > NoFade)
            Tweens.Float(0f, 1f, showTime, v => SetAlpha(v)).SetTarget(this).OnComplete(Hold);
        else Hold();
    }

    /// <summary>Local now in milliseconds from 0001-01-01.</summary>
    public long GetTime() => LocalTime.Milliseconds(Context.Clock.Wall);

    protected override void Update()
    {
        if (curState != ShowState.end || spinePanelList.Count == 0) return;
        Panel?.SetActive(false);
        curIndex = (curIndex + 1) % spinePanelList.Count;
        Panel?.SetActive(true);
        PlayAnimation();
    }

    // the fades and the hold go with the screen
    protected override void OnDestroy() => Tweens.Kill(this);

    private void Hold()
    {
        curState = ShowState.play;
        Tweens.Timer(playTime).SetTarget(this).OnComplete(FadeOut);
    }

    private void FadeOut()
    {
        if (showTime > NoFade)
            Tweens.Float(0f, 1f, showTime, v =>
            {
                curState = ShowState.hide;
                SetAlpha(1f - v);
            }).SetTarget(this).OnComplete(() => curState = ShowState.end);
        else curState = ShowState.end;
    }

    private GameObject? Panel => curIndex < spinePanelList.Count && spinePanelList[curIndex] is { IsDestroyed: false } p ? p : null;

    private void SetAlpha(float alpha)
    {
        if (curIndex < spineCanvasGroupList.Count && spineCanvasGroupList[curIndex] is { IsDestroyed: false } group) group.Alpha = alpha;
    }
}
