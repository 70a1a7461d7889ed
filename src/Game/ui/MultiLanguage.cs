using Engine;

namespace VornGameFrame;

/// <summary>
/// Shows the text of one string key in the current language on its object's rich or legacy text,
/// dressed with the language's font; refreshes on every language change and can type its text in.
/// </summary>
public class MultiLanguage : MonoBehaviour
{
    /// <summary>Look the key up in the update string table instead of the game string table.</summary>
    public bool isUpdate;

    public string m_textKey = "";

    /// <summary>The key to show again when a typewriter ends.</summary>
    [NonSerialized] public string oldTextKey = "";
    [NonSerialized] public RichText? tmpComponent;
    [NonSerialized] public UIText? textComponent;
    [NonSerialized] public RectTransform? rectTransform;
    /// <summary>The hidden typing buffer of a running typewriter on a rich text.</summary>
    [NonSerialized] public GameObject? textChildGameObject;
    [NonSerialized] public bool isPlaying;

    [NonSerialized] private EventFunction? mOnChangeLanguage;
    [NonSerialized] private Tween? mTyping;

    public string textKey
    {
        get => m_textKey;
        set
        {
            value ??= "";
            if (value == m_textKey) return;
            m_textKey = oldTextKey = value;
            UpdateShowText();
        }
    }

    protected override void Awake()
    {
        tmpComponent = GetComponent<RichText>();
        textComponent = GetComponent<UIText>();
        rectTransform = Transform as RectTransform;
        if (tmpComponent is null && textComponent is null)
        {
            tmpComponent = GameObject.AddComponent<RichText>();
            tmpComponent.Alignment = TextAnchor.MiddleCenter;
        }
        UpdateShowText();
        mOnChangeLanguage = OnChangeLanguage;
        EventDispatchManager.GetInstance().RegisterEvent(EventType.ChangeLanguage, mOnChangeLanguage);
    }

    protected override void OnDestroy()
    {
        if (mOnChangeLanguage is not null) EventDispatchManager.GetInstanceNotCreate()?.UnRegisterEvent(EventType.ChangeLanguage, mOnChangeLanguage);
        mOnChangeLanguage = null;
        mTyping?.Kill();
    }

    /// <summary>Shows the bound key's text and applies the language's font.</summary>
    public void UpdateShowText()
    {
        oldTextKey = m_textKey;
        var word = GetWord(m_textKey);
        if (tmpComponent.Alive()) tmpComponent!.Text = word;
        else if (textComponent.Alive()) textComponent!.Text = word;

        var host = LanguageManager.GetInstance().FontMatHost;
        if (!host.Alive()) return;
        if (tmpComponent.Alive()) host!.SetTMPFormat(tmpComponent);
        if (textComponent.Alive()) host!.SetTextFormat(textComponent);
    }

    /// <summary>Empty for an empty key; otherwise the text of the bound key (not of the argument) in its table.</summary>
    public string GetWord(string? key)
    {
        if (string.IsNullOrEmpty(key)) return "";
        var lm = LanguageManager.GetInstance();
        return isUpdate ? lm.GetUpdateWord(m_textKey) : lm.GetWord(m_textKey);
    }

    public void ShowTextAnimation(string _textKey, float duration) => StartTyping(_textKey, duration, 0f);

    public void ShowTextAnimationDelay(string _textKey, float duration, float delayTime) => StartTyping(_textKey, duration, delayTime);

    private void StartTyping(string? key, float duration, float delay)
    {
        isPlaying = true;
        m_textKey = oldTextKey = key ?? "";
        if (string.IsNullOrEmpty(key))
        {
            EndTextAnimation();
            return;
        }
        if (tmpComponent.Alive())
        {
            // a typewriter already running only takes the new key; it ends with that key's text
            if (textChildGameObject.Alive()) return;
            var rich = tmpComponent!;
            var child = GameObject.CreateUI("TextAnimation");
            child.Transform.SetParent(Transform, false);
            // the buffer is only read, never drawn
            child.SetActive(false);
            var buffer = child.AddComponent<UIText>();
            textChildGameObject = child;
            mTyping = Tweens.Text(buffer, GetWord(key) + " ", duration, richText: true).SetDelay(delay)
                .OnUpdate(() => rich.Text = buffer.Text)
                .OnComplete(() =>
                {
                    rich.Text = GetWord(m_textKey);
                    if (textChildGameObject == child) textChildGameObject = null;
                    Destroy(child);
                    isPlaying = false;
                });
        }
        else if (textComponent.Alive())
        {
            var text = textComponent!;
            // one typing at a time: two would write the same text in turn
            Tweens.Kill(text);
            text.Text = "";
            mTyping = Tweens.Text(text, GetWord(key), duration, richText: true).SetDelay(delay)
                .OnComplete(() =>
                {
                    text.Text = GetWord(m_textKey);
                    isPlaying = false;
                });
        }
    }

    /// <summary>Stops a running typewriter and shows the full text of the bound key.</summary>
    public void EndTextAnimation()
    {
        if (!tmpComponent.Alive())
        {
            if (textComponent.Alive()) Tweens.Kill(textComponent);
        }
        else if (textChildGameObject is { } child)
        {
            if (child.Alive()) Tweens.Kill(child.GetComponent<UIText>());
            DestroyImmediate(child);
            textChildGameObject = null;
        }
        mTyping = null;
        isPlaying = false;
        m_textKey = oldTextKey;
        UpdateShowText();
    }

    public bool IsPlayingTextAnimation() => isPlaying;

    // a legacy label rises while it is typed
    protected override void Update()
    {
        if (isPlaying && textComponent.Alive() && rectTransform.Alive())
            rectTransform!.AnchoredPosition += new System.Numerics.Vector2(0f, Context.Time.DeltaTime * 200f);
    }

    // a reveal half-way in the old language would be finished in the new one: end it, showing the new text
    private void OnChangeLanguage()
    {
        if (isPlaying) EndTextAnimation();
        else UpdateShowText();
    }
}
