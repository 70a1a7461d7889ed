using Engine;

namespace VornGameFrame;

/// <summary>A running fade of a canvas group, stepped by its <see cref="UIAnimatorList"/>.</summary>
public class AlphaEffect
{
    public bool waitDestroy;
    public CanvasGroup? canvansGroupComponent;
    public float beginAlpha;
    public float targetAlpha;
    public float totalTime;
    public float playTime;

    public void Init(CanvasGroup? cg, float beginAlpha, float targetAlpha, float time)
    {
        waitDestroy = false;
        canvansGroupComponent = cg;
        this.beginAlpha = beginAlpha;
        this.targetAlpha = targetAlpha;
        totalTime = time;
        playTime = 0f;
    }
}
