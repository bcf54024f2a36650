using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using Pictavo.Platform;

/// <summary>
/// Shows the application's log in the text element of its object, in development builds: each
/// entry stamped with the time, warnings in yellow, errors in red with their stack traces. The
/// shown text is emptied when it grows past <see cref="Limit"/> characters, with a warning that
/// becomes its first line. In a release build the whole log panel (the object three levels up)
/// is removed when it starts.
/// </summary>
public class CatchLog : Behaviour
{
    public const int Limit = 10000;
    public const string OverLimitWarning = "over 10000 debug log";

    public StringBuilder? builder;
    public bool autoScroll = true;
    public bool useTimeStamp = true;
    public bool coloredByLogType = true;
    public string[] ignore = ["[OVR"];

    private Text? _text;
    private int _mainThread;
    // Entries logged on other threads wait here for the main thread's update.
    private readonly ConcurrentQueue<LogEntry> _fromOtherThreads = new();

    /// <summary>The element the log is shown in.</summary>
    public Text? text => _text;

    /// <summary>Raised on the main thread after the shown text changed.</summary>
    public event Action? Changed;

    protected override void Awake()
    {
        _mainThread = Environment.CurrentManagedThreadId;
        _text = GetComponent<Text>();
        if (_text == null)
        {
            enabled = false;
            throw new InvalidOperationException("No text component found.");
        }
        if (autoScroll) _text.verticalOverflow = VerticalWrapMode.Truncate;
        if (coloredByLogType) _text.supportRichText = true;
        _text.text = "";
    }

    protected override void Start()
    {
        if (Application.isDevelopmentBuild) return;
        var panel = transform.parent?.parent?.parent?.gameObject ?? gameObject;
        Destroy(panel);
    }

    protected override void OnEnable()
    {
        builder = new StringBuilder();
        // A release build's panel goes at its start; it never listens meanwhile.
        if (Application.isDevelopmentBuild) Log.MessageReceived += OnEntry;
    }

    protected override void OnDisable()
    {
        Log.MessageReceived -= OnEntry;
        builder = null;
    }

    protected override void Update()
    {
        while (_fromOtherThreads.TryDequeue(out var e)) HandleLog(e.Message, e.StackTrace, e.Level, e.Time);
    }

    private void OnEntry(LogEntry e)
    {
        if (Environment.CurrentManagedThreadId == _mainThread) HandleLog(e.Message, e.StackTrace, e.Level, e.Time);
        else _fromOtherThreads.Enqueue(e);
    }

    /// <summary>Adds one entry of the log, stamped with the current time.</summary>
    public void HandleLog(string logText, string stackTrace, LogLevel logType) => HandleLog(logText, stackTrace, logType, DateTime.Now);

    /// <summary>Adds one entry of the log, stamped with <paramref name="time"/> (read once, so the seconds and the milliseconds agree).</summary>
    public void HandleLog(string logText, string stackTrace, LogLevel logType, DateTime time)
    {
        if (builder == null || _text == null) return;
        builder.Clear();
        foreach (var word in ignore)
            if (!string.IsNullOrEmpty(word) && logText.Contains(word, StringComparison.Ordinal)) return;
        if (useTimeStamp) builder.AppendFormat(CultureInfo.CurrentCulture, "[{0}:{1:D3}] ", time.ToLongTimeString(), time.Millisecond);
        string shown = logText;
        if (coloredByLogType)
        {
            shown = logType switch
            {
                LogLevel.Assert or LogLevel.Warning => GetColoredString(logText, "yellow"),
                LogLevel.Error or LogLevel.Exception => GetColoredString(logText + "\n" + stackTrace.TrimEnd('\n'), "red"),
                _ => logText,
            };
        }
        builder.Append(shown).Append('\n');
        _text.text += builder.ToString();
        if (_text.text.Length > Limit)
        {
            _text.text = "";
            // Comes back through this handler as the first line of the emptied view.
            Log.Warning(OverLimitWarning);
        }
        Changed?.Invoke();
    }

    public static string GetColoredString(string src, string color) => string.Format(CultureInfo.InvariantCulture, "<color={0}>{1}</color>", color, src);

    /// <summary>The shown text without its colour markup, as it is copied.</summary>
    public string PlainText => _text == null ? "" : System.Text.RegularExpressions.Regex.Replace(_text.text, "</?color(=[^>]*)?>", "");

    /// <summary>Empties the view.</summary>
    public void Clear()
    {
        if (_text == null) return;
        _text.text = "";
        Changed?.Invoke();
    }
}
