using Engine;

namespace VornGameFrame;

/// <summary>A button that also reports long presses (game time) and double clicks.</summary>
public class ButtonEx : Button
{
    // listeners are added at run time and stay with their object
    [NonSerialized] private UIEvent my_onLongPress = new();
    [NonSerialized] private UIEvent my_onDoubleClick = new();
    [NonSerialized] public bool my_isStartPress;
    [NonSerialized] public float my_curPointDownTime;
    public float my_longPressTime = 1f;
    [NonSerialized] public bool my_longPressTrigger;

    public UIEvent onLongPress { get => my_onLongPress ??= new(); set => my_onLongPress = value; }
    public UIEvent onDoubleClick { get => my_onDoubleClick ??= new(); set => my_onDoubleClick = value; }

    /// <summary>
    /// The object's button with long presses and double clicks. A plain button there is replaced,
    /// handing over its click listeners and its settings: two buttons on one object would both
    /// take every click.
    /// </summary>
    public static ButtonEx Ensure(GameObject go)
    {
        if (go.GetComponent<ButtonEx>() is { } ex) return ex;
        var plain = go.GetComponent<Button>();
        if (plain is not null) DestroyImmediate(plain);
        ex = go.AddComponent<ButtonEx>();
        if (plain is null) return ex;
        ex.OnClick = plain.OnClick;
        ex.Interactable = plain.Interactable;
        ex.Transition = plain.Transition;
        ex.Colors = plain.Colors;
        ex.TargetGraphic = plain.TargetGraphic;
        return ex;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        my_curPointDownTime = Context.Time.TimeSinceStart;
        my_isStartPress = true;
        my_longPressTrigger = false;
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        my_isStartPress = false;
    }

    public override void OnPointerExit(PointerEventData eventData)
    {
        base.OnPointerExit(eventData);
        my_isStartPress = false;
    }

    protected override void Update()
    {
        if (my_isStartPress && !my_longPressTrigger && Context.Time.TimeSinceStart > my_curPointDownTime + my_longPressTime)
        {
            my_longPressTrigger = true;
            my_isStartPress = false;
            onLongPress.Invoke();
        }
    }

    /// <summary>The release that ends a long press is no click; otherwise the click count picks the event.</summary>
    public override void OnPointerClick(PointerEventData eventData)
    {
        if (my_longPressTrigger) return;
        switch (eventData.ClickCount)
        {
            case 1: OnClick.Invoke(); break;
            case 2: onDoubleClick.Invoke(); break;
        }
    }
}
