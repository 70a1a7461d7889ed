/*
 * Holds an on/off value that clicks, submits and code change through Set, which applies the
 * group's rule, updates the mark and raises OnValueChanged. The toggle is registered with its
 * group only while active and enabled, so a disabled one changes freely and does not count for the
 * others.
 */
namespace Engine;

/// <summary>An on/off control; in a <see cref="ToggleGroup"/> at most one is on.</summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    private bool _isOn;
    private ToggleGroup? _group;
    private Graphic? _graphic;

    public UIEvent<bool> OnValueChanged { get; set; } = new();

    /// <summary>The check mark, shown while on.</summary>
    public Graphic? Graphic { get => _graphic; set { _graphic = value; ShowMark(); } }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group?.UnregisterToggle(this);
            _group = value;
            // An inactive toggle only remembers its group here; OnEnable registers it later.
            if (_group is not null && IsActiveAndEnabled)
            {
                _group.RegisterToggle(this);
                if (_isOn) _group.NotifyToggleOn(this);
            }
        }
    }

    public bool IsOn { get => _isOn; set => Set(value, true); }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        bool grouped = _group is not null && IsActiveAndEnabled;
        // the last toggle on in a group that must keep one stays on
        if (!value && grouped && !_group!.AllowSwitchOff && !_group.AnyOtherOn(this)) return;
        // The value must change before the group is told. If B goes on while A is on, the group
        // sets A off, and A's own check passes only because AnyOtherOn already finds B on. A's
        // event therefore comes before B's.
        _isOn = value;
        if (_isOn && grouped) _group!.NotifyToggleOn(this, notify);
        ShowMark();
        if (notify) OnValueChanged.Invoke(_isOn);
    }

    private void ShowMark()
    {
        if (_graphic is not null) _graphic.CanvasAlpha = _isOn ? 1f : 0f;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (_group is not null)
        {
            _group.RegisterToggle(this);
            // A toggle that is enabled while on wins over the one that was on in the group.
            if (_isOn) _group.NotifyToggleOn(this);
        }
        ShowMark();
    }

    protected override void OnDisable()
    {
        _group?.UnregisterToggle(this);
        base.OnDisable();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        InternalToggle();
    }

    public virtual void OnSubmit(BaseEventData eventData) => InternalToggle();

    private void InternalToggle()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !IsOn;
    }
}
