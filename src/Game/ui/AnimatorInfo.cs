using Engine;

namespace VornGameFrame;

/// <summary>One entry of a <see cref="UIAnimatorList"/>: an object that slides by its edge after a delay, fading as it goes.</summary>
[Serializable]
public class AnimatorInfo
{
    public bool hasPlay;
    public GameObject? gameObject;
    public CanvasGroup? canvansGroupComponent;
    public float BeginAlpha = 1f;
    public float TargetAlpha = 1f;
    public AnimatorType type;
    /// <summary>Seconds of the slide.</summary>
    public float playTime;
    /// <summary>Seconds from the start of the sequence.</summary>
    public float delayTime;

    public bool HasPlay { get => hasPlay; set => hasPlay = value; }
    public CanvasGroup? CanvansGroupComponent { get => canvansGroupComponent; set => canvansGroupComponent = value; }

    public bool CheckDelayTime(float nowTime) => nowTime >= delayTime;
}
