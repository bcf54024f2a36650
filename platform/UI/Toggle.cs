namespace Pictavo.Platform;

/// <summary>
/// An on/off control: a click (or Space or Return while focused) flips <see cref="isOn"/>; the
/// <see cref="graphic"/> (a check mark) is shown while on. In a <see cref="ToggleGroup"/> at most
/// one toggle is on.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    /// <summary>Raised with the new state whenever it changes, also when set from code.</summary>
    public UiEvent<bool> onValueChanged { get; } = new();

    /// <summary>Shown while the toggle is on.</summary>
    public Graphic? graphic { get; set; }

    public ToggleGroup? group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group?.UnregisterToggle(this);
            _group = value;
            if (value != null)
            {
                value.RegisterToggle(this);
                if (_isOn) value.NotifyToggleOn(this, true);
                value.EnsureValidStateIfStarted();
            }
        }
    }

    public bool isOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) { ShowGraphic(); return; }
        // The one toggle on in a group that must keep one on stays on.
        if (!value && _group != null && !_group.allowSwitchOff && !_group.AnyOtherOn(this) && !_group.SwitchingAllOff) return;
        _isOn = value;
        ShowGraphic();
        if (value) _group?.NotifyToggleOn(this, notify);
        if (notify) onValueChanged.Invoke(value);
    }

    private void ShowGraphic()
    {
        if (graphic != null && graphic) graphic.enabled = _isOn;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        ShowGraphic();
    }

    protected override void OnDestroy() => _group?.UnregisterToggle(this);

    public virtual void OnPointerClick(PointerEventData eventData) => Flip();

    public override bool Activate()
    {
        if (!isActiveAndEnabled || !IsInteractable()) return false;
        isOn = !_isOn;
        return true;
    }

    private void Flip() => Activate();
}

/// <summary>Keeps at most one of its toggles on; with <see cref="allowSwitchOff"/> false, exactly one once any exist.</summary>
public class ToggleGroup : Behaviour
{
    private readonly List<Toggle> _toggles = [];
    private bool _started;

    /// <summary>Whether the toggle that is on may be switched off, leaving none on.</summary>
    public bool allowSwitchOff { get; set; }

    internal bool SwitchingAllOff { get; private set; }

    public IReadOnlyList<Toggle> toggles => _toggles;

    internal void RegisterToggle(Toggle t)
    {
        if (!_toggles.Contains(t)) _toggles.Add(t);
    }

    public void UnregisterToggle(Toggle t) => _toggles.Remove(t);

    /// <summary>Turns every other toggle off.</summary>
    public void NotifyToggleOn(Toggle on, bool sendCallback = true)
    {
        foreach (var t in _toggles.ToArray())
        {
            if (t == on || !t.isOn) continue;
            SwitchingAllOff = true;
            try
            {
                if (sendCallback) t.isOn = false;
                else t.SetIsOnWithoutNotify(false);
            }
            finally { SwitchingAllOff = false; }
        }
    }

    public bool AnyTogglesOn() => _toggles.Any(t => t.isOn);

    internal bool AnyOtherOn(Toggle self) => _toggles.Any(t => t != self && t.isOn);

    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.isOn);

    public Toggle? GetFirstActiveToggle() => _toggles.FirstOrDefault(t => t.isOn);

    /// <summary>Turns all toggles off, even when switching off is not allowed.</summary>
    public void SetAllTogglesOff(bool sendCallback = true)
    {
        SwitchingAllOff = true;
        try
        {
            foreach (var t in _toggles.ToArray())
            {
                if (sendCallback) t.isOn = false;
                else t.SetIsOnWithoutNotify(false);
            }
        }
        finally { SwitchingAllOff = false; }
    }

    /// <summary>With switching off not allowed and no toggle on, turns the first one on.</summary>
    public void EnsureValidState()
    {
        if (!allowSwitchOff && !AnyTogglesOn() && _toggles.Count > 0) _toggles[0].isOn = true;
    }

    internal void EnsureValidStateIfStarted()
    {
        if (_started) EnsureValidState();
    }

    protected override void Start()
    {
        _started = true;
        EnsureValidState();
    }
}
