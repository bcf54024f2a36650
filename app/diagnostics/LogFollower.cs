using System.Numerics;
using Pictavo.Platform;

/// <summary>Sizes the log text to its lines once a frame and keeps the newest line in view while the view is at its bottom.</summary>
public class LogFollower : Behaviour
{
    public ScrollRect? scroll;
    public CatchLog? log;
    public bool open;
    private bool _changed = true;
    private CatchLog? _watched;

    protected override void LateUpdate()
    {
        if (log != _watched)
        {
            if (_watched != null) _watched.Changed -= OnChanged;
            if (log != null) log.Changed += OnChanged;
            _watched = log;
            _changed = true;
        }
        if (!_changed || !open || log?.text is not { } text || scroll == null) return;
        _changed = false;
        bool atBottom = scroll.verticalNormalizedPosition <= 0.01f;
        var rt = text.rectTransform!;
        rt.sizeDelta = new Vector2(rt.sizeDelta.X, MathF.Ceiling(text.preferredHeight) + 8);
        if (atBottom) scroll.verticalNormalizedPosition = 0;
    }

    private void OnChanged() => _changed = true;

    protected override void OnDestroy()
    {
        if (_watched != null) _watched.Changed -= OnChanged;
    }
}
