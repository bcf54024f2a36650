using Pictavo.Platform;

namespace Pictavo.UI;

/// <summary>The message dialogs: a system text, a flavour text under it and a row of buttons.</summary>
public abstract class MessageDialog : Dialog
{
    public Text? message_system;
    public Text? message_flavor;

    // Optional input between the texts and the buttons, and the button row.
    internal RectTransform? inputRow;
    internal RectTransform? buttonRow;

    /// <summary>Shows the two texts in the font of the current language.</summary>
    protected void SetMessages(string system, string flavor)
    {
        var font = LanguageFont();
        if (message_system != null)
        {
            message_system.text = system ?? "";
            message_system.font = font;
        }
        if (message_flavor != null)
        {
            message_flavor.text = flavor ?? "";
            message_flavor.font = font;
        }
        Relayout();
    }

    internal override void Relayout()
    {
        if (panel == null || message_system == null || message_flavor == null || buttonRow == null) return;
        var items = new List<ColumnItem>
        {
            ColumnItem.Fit(message_system, 18, 84),
            ColumnItem.FitBox(message_flavor, 28, 60),
        };
        if (inputRow != null) items.Add(ColumnItem.Fixed(inputRow, 30));
        items.Add(ColumnItem.Fixed(buttonRow, 0));
        DialogLook.Column(panel, [.. items]);
    }
}

/// <summary>A message with one button.</summary>
public class DialogType01 : MessageDialog
{
    public Button? button;

    /// <summary>Shows the texts; <paramref name="onClick"/> runs when the button is pressed (the dialog stays until the caller destroys it).</summary>
    public void Init(string system, string flavor, Action onClick)
    {
        SetMessages(system, flavor);
        AddListener(button, onClick);
    }
}

/// <summary>A question with a yes and a no button.</summary>
public class DialogType02 : MessageDialog
{
    public Button? buttonYes;
    public Button? buttonNo;

    public void Init(string system, string flavor, Action onClickYes, Action onClickNo)
    {
        SetMessages(system, flavor);
        AddListener(buttonYes, onClickYes);
        AddListener(buttonNo, onClickNo);
    }
}

/// <summary>
/// A question with a one-line name input and a yes and a no button. A counter beside the input
/// shows how many of the characters it takes are used; a character refused at the limit turns
/// the counter red for a moment.
/// </summary>
public class DialogType03 : MessageDialog
{
    public InputField? teamName;
    public Button? buttonYes;
    public Button? buttonNo;
    /// <summary>"used/limit" of the input.</summary>
    public Text? counter;

    public static readonly Color CounterColor = new(0.45f, 0.43f, 0.5f);
    public static readonly Color RefusedColor = new(0.85f, 0.15f, 0.2f);
    /// <summary>Seconds the counter stays red after a refusal.</summary>
    public const float RefusedSeconds = 1.2f;

    private float refusedUntil = -1;

    protected override void Awake()
    {
        base.Awake();
        if (teamName == null) return;
        teamName.onValueChanged.AddListener(_ => ShowCount());
        teamName.onCharacterLimitReached.AddListener(_ =>
        {
            refusedUntil = Time.time + RefusedSeconds;
            ShowCount();
        });
        ShowCount();
    }

    protected override void Update()
    {
        base.Update();
        if (refusedUntil >= 0 && Time.time >= refusedUntil)
        {
            refusedUntil = -1;
            ShowCount();
        }
    }

    /// <summary>True while the counter shows a refusal.</summary>
    public bool showsRefusal => refusedUntil >= 0;

    private void ShowCount()
    {
        if (counter == null || teamName == null) return;
        int used = new System.Globalization.StringInfo(teamName.text).LengthInTextElements;
        counter.text = $"{used}/{teamName.characterLimit}";
        counter.color = refusedUntil >= 0 ? RefusedColor : CounterColor;
    }

    /// <summary>Shows the texts, starts the input with <paramref name="previousName"/> and focuses it, so typing goes in at once.</summary>
    public void Init(string system, string flavor, string previousName, Action onClickYes, Action onClickNo)
    {
        SetMessages(system, flavor);
        if (teamName != null)
        {
            teamName.text = previousName ?? "";
            EventSystem.current?.SetSelectedGameObject(teamName.gameObject);
        }
        AddListener(buttonYes, onClickYes);
        AddListener(buttonNo, onClickNo);
    }

    /// <summary>The input's current text, as typed (possibly empty).</summary>
    public string GetTeamName() => teamName?.text ?? "";
}
