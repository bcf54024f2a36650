using System.Numerics;
using Pictavo.Platform;

/// <summary>
/// Moves a free picture under the pointer and pinch-scales it, with no focus, no history and no
/// report to anyone.
/// </summary>
public class DragObject : Behaviour, IDragHandler
{
    public RectTransform? m_rectTransform;
    private float backDist;
    private float v = 0.5f;
    private const float vMin = 0.1f;
    private const float vMax = 2.0f;

    private const float PinchDivisor = 1000f;

    protected override void Awake() => m_rectTransform ??= rectTransform;

    public void OnDrag(PointerEventData eventData)
    {
        // No anchor at the press: the centre jumps under the pointer.
        var p = FramePartsController.PointerWorld();
        transform.position = new Vector3(p.X, p.Y, transform.position.Z);
    }

    protected override void Update()
    {
        if (Input.touchCount < 2) return;
        var t0 = Input.GetTouch(0);
        var t1 = Input.GetTouch(1);
        if (t1.phase == TouchPhase.Began)
        {
            backDist = Vector2.Distance(t0.position, t1.position);
        }
        else if (t0.phase == TouchPhase.Moved && t1.phase == TouchPhase.Moved)
        {
            // From the stored factor, not the current scale: the first pinch starts at 0.5.
            v += (Vector2.Distance(t0.position, t1.position) - backDist) / PinchDivisor;
            if (v > vMax) v = vMax;
            else if (v < vMin) v = vMin;
            if (m_rectTransform != null) m_rectTransform.localScale = new Vector3(v, v, 1);
        }
    }
}
