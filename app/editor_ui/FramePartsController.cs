using System.Numerics;
using Pictavo.Platform;

/// <summary>
/// Turns touches on one placed part (or the background picture) into edits of it: a one-finger
/// drag moves it, a two-finger pinch scales it, a tap changes a character's pattern or turns the
/// background by a quarter. Each finished gesture is reported to the composer exactly once.
/// A part takes touches on its visible pixels whether focused or not: a press focuses the topmost
/// part there (with Alt, the next one below) and can go on into a drag of it; a drag that ends
/// over the bin deletes the part. The background picture takes touches only while focused. The
/// mouse wheel scales the focused part when the pointer is over it or Ctrl is held; a run of
/// notches without a pause is one gesture.
/// </summary>
public class FramePartsController : Behaviour, IPointerDownHandler, IDragHandler, IPointerClickHandler, IScrollHandler, IEndDragHandler, ICursorSource
{
    /// <summary>The move arrows over a part: a press takes it.</summary>
    public CursorShape CursorShape => CursorShape.Move;

    /// <summary>The least alpha of a part's picture that takes a press.</summary>
    public const float HitAlpha = 0.1f;

    public RectTransform? m_rectTransform;
    private float backDist;
    private float v = 0.5f;
    private const float vMin = ScaleMin;
    private const float vMax = ScaleMax;
    /// <summary>The least and the greatest scale a gesture gives a part.</summary>
    public const float ScaleMin = 0.3f, ScaleMax = 3.0f;
    /// <summary>1 character, 2 sticker, 3 decoration, 4 the background picture.</summary>
    public int type;
    public bool isFocused;
    /// <summary>A gesture is under way and has not been reported yet.</summary>
    public bool isDraging;
    public string assetName = "";
    public string patternName = "";
    private DicedSpriteImage? dicing;
    private FrameMasterController? frameMaster;
    private Vector3 clickedPoint;
    private Vector3 initialPoint;
    /// <summary>The part the press on this one moves (this one, or with Alt the one picked below it).</summary>
    private FramePartsController? moving;
    /// <summary>The moved part had the focus before the press: only then does a tap act on it.</summary>
    private bool focusedAtPress;

    // The pinch is a rate control: each frame with both fingers moving adds this share of the
    // distance gained since the second finger landed.
    private const float PinchDivisor = 5000f;

    /// <summary>The scale gained per wheel notch, as a share of the current scale.</summary>
    public const float WheelStep = 0.1f;

    /// <summary>The pause, in seconds, that ends a run of wheel notches.</summary>
    public const float WheelPause = 0.4f;

    private bool _wheeling;
    private float _wheelEnd;

    protected override void Awake()
    {
        m_rectTransform ??= rectTransform;
        frameMaster = Central.Composer;
        if (frameMaster == null) Log.Warning($"FramePartsController on {gameObject.name}: no composer on the EventSystem object");
        if (type == PartType.Character) dicing = GetComponent<DicedSpriteImage>();
        // Until the composer focuses it, the part lets touches through.
        SetHitTesting(isFocused);
    }

    public int GetFrameType() => type;

    public void changeFocus(bool focus)
    {
        isFocused = focus;
        SetHitTesting(focus);
        if (focus) frameMaster?.ChangeReturnIcon(true);
    }

    // Parts take touches on their visible pixels; the background, which lies under the whole
    // frame, only while focused.
    private void SetHitTesting(bool focused)
    {
        bool on = type != PartType.Background || focused;
        if (type == PartType.Character)
        {
            // The composer may set the type after creation; find the image then.
            dicing ??= GetComponent<DicedSpriteImage>();
            if (dicing != null)
            {
                dicing.raycastTarget = on;
                dicing.alphaHitTestMinimumThreshold = HitAlpha;
            }
        }
        else if (GetComponent<RawImage>() is { } raw)
        {
            raw.raycastTarget = on;
            if (type != PartType.Background) raw.alphaHitTestMinimumThreshold = HitAlpha;
        }
    }

    /// <summary>Whether the part shows a visible pixel at <paramref name="screen"/>.</summary>
    public bool ShowsPixelAt(Vector2 screen)
    {
        var cam = Camera.main;
        if (cam == null || !gameObject.activeInHierarchy) return false;
        if (!cam.pixelRect.Contains(screen)) return false;
        var local = transform.InverseTransformPoint(cam.ScreenToWorldPoint(new Vector3(screen, 0)));
        var point = new Vector2(local.X, local.Y);
        if (GetComponent<DicedSpriteImage>() is { } d) return d.IsRaycastLocationValid(point);
        return GetComponent<RawImage>() is { } r && r.IsRaycastLocationValid(point);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        moving = this;
        if (type != PartType.Background && eventData.modifiers.HasFlag(KeyModifiers.Alt) && frameMaster != null) moving = frameMaster.PartBelow(this, eventData.position) ?? this;
        focusedAtPress = moving.isFocused;
        if (!moving.isFocused) frameMaster?.FocusPart(moving);
        moving.clickedPoint = PointerWorld();
        moving.initialPoint = moving.Target.position;
    }

    public void OnDrag(PointerEventData eventData)
    {
        var part = moving ?? this;
        part.isDraging = true;
        var p = PointerWorld();
        // Absolute from the press, so the part keeps the offset at which it was taken.
        part.Target.position = new Vector3(part.initialPoint.X + (p.X - part.clickedPoint.X), part.initialPoint.Y + (p.Y - part.clickedPoint.Y), part.initialPoint.Z);
        frameMaster?.ShowBinHover(type != PartType.Background && frameMaster.OverBin(eventData.position));
    }

    /// <summary>A drag let go over the bin deletes the part, from where it was taken: one edit, as the bin's tap.</summary>
    public void OnEndDrag(PointerEventData eventData)
    {
        var part = moving ?? this;
        frameMaster?.ShowBinHover(false);
        if (type == PartType.Background || frameMaster == null || !part.isDraging || !frameMaster.OverBin(eventData.position)) return;
        part.isDraging = false;
        part.Target.position = part.initialPoint;
        if (!part.isFocused) frameMaster.FocusPart(part);
        frameMaster.OnReturnIcon();
    }

    // Reached only over the part: an unfocused part is not hit-tested.
    public void OnScroll(PointerEventData eventData)
    {
        if (isFocused) Wheel(eventData.scrollDelta.Y);
    }

    private void Wheel(float notches)
    {
        if (notches == 0) return;
        float s = Math.Clamp(Target.localScale.X * (1 + WheelStep * notches), vMin, vMax);
        Target.localScale = new Vector3(s, s, 1);
        _wheeling = true;
        _wheelEnd = Time.time + WheelPause;
    }

    private void EndWheel()
    {
        if (!_wheeling) return;
        _wheeling = false;
        frameMaster?.OnChangeFrame();
    }

    protected override void OnDisable()
    {
        if (_wheeling && frameMaster != null && frameMaster) EndWheel();
        _wheeling = false;
    }

    protected override void Update()
    {
        if (isFocused && Input.scrollModifiers.HasFlag(KeyModifiers.Control)) Wheel(Input.mouseScrollDelta.Y);
        if (_wheeling && (Time.time >= _wheelEnd || !isFocused)) EndWheel();

        // Fingers that all lifted this frame do not start a gesture again: the click of this
        // same frame may already have reported it.
        if (isFocused && Input.touchCount >= 2 && FingersDown() >= 2)
        {
            isDraging = true;
            var t0 = Input.GetTouch(0);
            var t1 = Input.GetTouch(1);
            if (t1.phase == TouchPhase.Began)
            {
                backDist = Vector2.Distance(t0.position, t1.position);
            }
            else if (t0.phase == TouchPhase.Moved && t1.phase == TouchPhase.Moved)
            {
                v = Target.localScale.X;
                v += (Vector2.Distance(t0.position, t1.position) - backDist) / PinchDivisor;
                if (v > vMax) v = vMax;
                else if (v < vMin) v = vMin;
                Target.localScale = new Vector3(v, v, 1);
            }
        }

        if (Input.touchCount == 0 && isDraging)
        {
            isDraging = false;
            Log.Info("Drag終わり(another)");
            frameMaster?.OnChangeFrame();
        }
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (moving != null && moving != this)
        {
            // The press moved another part: the gesture, if any, is that part's.
            moving.ClickOf(eventData, focusedAtPress);
            return;
        }
        ClickOf(eventData, focusedAtPress);
    }

    private void ClickOf(PointerEventData eventData, bool wasFocused)
    {
        int touches = Input.touchCount;
        if (isDraging)
        {
            if (touches < 2)
            {
                isDraging = false;
                Log.Info("Drag終わり");
                frameMaster?.OnChangeFrame();
                return;
            }
            int ended = 0;
            for (int i = 0; i < touches; i++)
                if (Input.GetTouch(i).phase == TouchPhase.Ended) ended++;
            if (ended == touches)
            {
                isDraging = false;
                Log.Info("Drag終わり(2)");
                frameMaster?.OnChangeFrame();
            }
            // Otherwise a finger is still down: the per-frame step reports once none is left.
            return;
        }

        // A tap that only gave the part the focus does nothing more.
        if (touches > 1 || !wasFocused) return;
        switch (type)
        {
            case PartType.Background:
                Target.Rotate(0, 0, -90);
                frameMaster?.OnChangeFrame();
                break;
            case PartType.Character:
                NextPattern();
                break;
        }
    }

    private void NextPattern()
    {
        dicing ??= GetComponent<DicedSpriteImage>();
        if (dicing == null) return;
        var names = dicing.patternNames;
        if (names.Count == 0) return;
        int next = 0;
        for (int i = 0; i < names.Count; i++)
        {
            if (names[i] != dicing.currentPatternName) continue;
            next = i + 1 < names.Count ? i + 1 : 0;
            break;
        }
        dicing.ChangePattern(names[next]);
        patternName = names[next];
        Log.Info(patternName);
        frameMaster?.OnChangeFrame();
        Log.Info("クリック終わり");
    }

    private Transform Target => m_rectTransform != null ? m_rectTransform : transform;

    private static int FingersDown()
    {
        int n = 0;
        for (int i = 0; i < Input.touchCount; i++)
        {
            var phase = Input.GetTouch(i).phase;
            if (phase != TouchPhase.Ended && phase != TouchPhase.Canceled) n++;
        }
        return n;
    }

    /// <summary>The primary pointer in world coordinates, through the main camera.</summary>
    internal static Vector3 PointerWorld()
    {
        var cam = Camera.main;
        var screen = Input.mousePosition;
        return cam != null ? cam.ScreenToWorldPoint(screen) : screen;
    }
}
