using System.Numerics;
using Pictavo.Platform;

/// <summary>
/// The effect menu: five choices (none, watercolour, sepia, pencil, dithering) applied to the
/// main camera. The choice lasts for the process, so the next scene shows it again.
/// </summary>
public class CameraEffectController : Behaviour
{
    public const int NoEffect = 0, Water = 1, Sepia = 2, Pencil = 3, Dithering = 4;
    public const string ContentPath = "Scroll View/Viewport/Content";
    public const string FocusName = "FocusSolid";

    /// <summary>The chosen effect, for the whole process.</summary>
    public static int effectMode { get => ProcessState.Current.Camera.Effect; set => ProcessState.Current.Camera.Effect = value; }

    public ToneFilter? toneFilter;
    public WatercolorFilter? waterColorFilter;
    public PostEffect? postEffect;
    public EffectMaterial? sepia;
    public EffectMaterial? pencil;
    public EffectMaterial? dithering;
    public Vector3 closedPosition = new(0, -1000, 0);
    public Vector3 openedPosition = Vector3.Zero;

    protected override void Start()
    {
        sepia ??= CameraEffects.Sepia();
        pencil ??= CameraEffects.Pencil();
        dithering ??= CameraEffects.Dithering();
        if (Camera.main is { } main)
        {
            var o = main.gameObject;
            toneFilter ??= o.GetComponent<ToneFilter>() ?? Added<ToneFilter>(o);
            waterColorFilter ??= o.GetComponent<WatercolorFilter>() ?? Added<WatercolorFilter>(o);
            postEffect ??= o.GetComponent<PostEffect>() ?? Added<PostEffect>(o);
        }
        else Log.Warning("CameraEffectController: no main camera");
        Choose(effectMode);
    }

    // Filters start switched off; a choice switches on what it needs.
    private static T Added<T>(SceneObject o) where T : CameraFilter, new()
    {
        var f = o.AddComponent<T>();
        f.enabled = false;
        return f;
    }

    public void OnButtonNoEffect() => Choose(NoEffect);
    public void OnButtonWater() => Choose(Water);
    public void OnButtonSepia() => Choose(Sepia);
    public void OnButtonPencil() => Choose(Pencil);
    public void OnButtonDithering() => Choose(Dithering);

    public void OnButtonOpenEffectMenu() => MoveTo(openedPosition);

    public void OnButtonCloseEffectMenu() => MoveTo(closedPosition);

    private void MoveTo(Vector3 p)
    {
        if (transform is RectTransform rt) rt.anchoredPosition = new Vector2(p.X, p.Y);
    }

    private void Choose(int mode)
    {
        if (mode is < NoEffect or > Dithering)
        {
            Log.Warning($"no camera effect {mode}");
            mode = NoEffect;
        }
        ChangeFocus(mode);
        RemoveAllEffect();
        switch (mode)
        {
            case Water:
                SetOn(toneFilter, true);
                SetOn(waterColorFilter, true);
                break;
            case Sepia or Pencil or Dithering:
                if (postEffect != null)
                {
                    postEffect.mat = mode switch { Sepia => sepia, Pencil => pencil, _ => dithering };
                    postEffect.enabled = true;
                }
                break;
        }
    }

    /// <summary>Moves the highlight from the old choice to <paramref name="newMode"/> and makes it the choice.</summary>
    public void ChangeFocus(int newMode)
    {
        SetFocus(effectMode, false);
        effectMode = newMode;
        SetFocus(newMode, true);
    }

    private void SetFocus(int mode, bool on)
    {
        var content = transform.Find(ContentPath);
        if (content == null || mode < 0 || mode >= content.childCount) return;
        content.GetChild(mode).Find(FocusName)?.gameObject.SetActive(on);
    }

    /// <summary>Switches the tone filter, the watercolour filter and the material pass off.</summary>
    public void RemoveAllEffect()
    {
        SetOn(toneFilter, false);
        SetOn(waterColorFilter, false);
        SetOn(postEffect, false);
    }

    private static void SetOn(CameraFilter? filter, bool on)
    {
        if (filter != null) filter.enabled = on;
    }
}
