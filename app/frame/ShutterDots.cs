using Pictavo.Platform;

/// <summary>Three dots of the load overlay, brightening one after the other.</summary>
public sealed class ShutterDots : Behaviour
{
    private Image[] dots = [];

    protected override void Awake() => dots = GetComponentsInChildren<Image>();

    protected override void Update()
    {
        float t = Time.time * 3f;
        for (int i = 0; i < dots.Length; i++)
        {
            float phase = 0.5f + 0.5f * MathF.Sin(t - i * 0.9f);
            dots[i].color = new Color(1, 1, 1, 0.35f + 0.65f * phase);
        }
    }
}
