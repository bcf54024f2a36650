namespace Pictavo.Platform;

/// <summary>Fades and blocks a subtree: alpha multiplies, and raycasts/interaction can be switched off.</summary>
public sealed class CanvasGroup : Behaviour
{
    public float alpha { get; set; } = 1f;
    public bool interactable { get; set; } = true;
    public bool blocksRaycasts { get; set; } = true;
}
