/*
 * Adds up frame time to move a bright head round the dots, each dimmer the further it trails.
 */
using Pictavo.Platform;

namespace Pictavo.UI;

/// <summary>The waiting indicator's animation: its dots light up in turn, like a looping picture.</summary>
public class LoadingSpinner : Behaviour
{
    public Image[] dots = [];
    public float stepSeconds = 0.08f;

    private float _elapsed;
    private int _head;

    protected override void OnEnable() => Paint();

    protected override void Update()
    {
        _elapsed += Time.deltaTime;
        if (_elapsed < stepSeconds) return;
        // Keeps the remainder, so the pace does not drift.
        _elapsed %= stepSeconds;
        _head = (_head + 1) % Math.Max(1, dots.Length);
        Paint();
    }

    private void Paint()
    {
        int n = dots.Length;
        for (int i = 0; i < n; i++)
        {
            if (!dots[i]) continue;
            // With 8 dots and the head at 2, dot 1 is 1 behind (alpha 0.875), dot 3 is 7 (0.125,
            // raised to 0.15).
            int behind = (_head - i + n) % n;
            var c = dots[i].color;
            dots[i].color = new Color(c.r, c.g, c.b, Math.Max(0.15f, 1f - behind / (float)n));
        }
    }
}
