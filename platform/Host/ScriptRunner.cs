using System.Globalization;
using System.Numerics;

namespace Pictavo.Platform;

/// <summary>
/// Thrown by Parse with the line number in its message, which reaches the caller, and by running
/// steps without it, where Tick catches it and Fail adds the line.
/// </summary>
public sealed class ScriptException(string message) : Exception(message);

/// <summary>
/// Runs a script of steps against a running engine, one frame at a time, through the same input
/// path as a person: positions are reference-resolution units (<see cref="EngineOptions.ReferenceResolution"/>,
/// origin at the bottom left) mapped onto the screen as screen-space canvases are. The host calls <see cref="Tick"/>
/// before each frame.
/// </summary>
public sealed class ScriptRunner
{
    /// <summary>
    /// Line counts from 1 and includes blank and comment lines, so it matches what an editor shows.
    /// Args are already split the way the verb needs, and Run indexes them without checking their
    /// number again.
    /// </summary>
    public sealed record Step(int Line, string Text, string Verb, string[] Args);

    private readonly Engine _engine;
    /// <summary>
    /// The position inside the script. Local variables of a half-done step, such as a drag's start
    /// time, live in this iterator between frames.
    /// </summary>
    private readonly IEnumerator<object?> _run;
    /// <summary>
    /// Kept only so that Fail can name the step; null before the first step and after the last one
    /// has ended.
    /// </summary>
    private Step? _current;

    /// <summary>Takes a screenshot of the window into a PNG file; null in the headless host.</summary>
    public Action<string>? Screenshot { get; set; }

    /// <summary>Maps a screen point (origin bottom left) to a window pixel (origin top left) for <c>locate</c>; screen points when null.</summary>
    public Func<Vector2, Vector2>? WindowPoint { get; set; }

    /// <summary>Where <c>wait-input</c> reads its lines; standard input unless set.</summary>
    public TextReader? InputLines { get; set; }

    /// <summary>
    /// The line read in progress for wait-input, held here while frames go on and cleared once its
    /// line is taken, so that the next wait-input starts a new read.
    /// </summary>
    private Task<string?>? _pendingLine;

    /// <summary>How long <c>click</c>, <c>expect-scene</c>, <c>expect-object</c>, <c>expect-hit</c>, <c>expect-text</c>, <c>expect-log</c> and <c>locate</c> wait, in seconds of frame time; the <c>timeout</c> step sets it.</summary>
    // A ceiling, spent only when something is late: a first start on a busy machine (downloads,
    // the splash) has been seen to take more than 10 s.
    public float LookupTimeout { get; set; } = 30f;

    /// <summary>
    /// True after the last step, after a failure or after quit; from then on Tick does nothing.
    /// Check Failure to tell a failed run from a completed one.
    /// </summary>
    public bool Finished { get; private set; }

    /// <summary>Set when a step failed: names the step.</summary>
    public string? Failure { get; private set; }

    /// <summary>
    /// Set only by the quit step, so a script that merely runs out of steps leaves it false.
    /// </summary>
    public bool QuitRequested { get; private set; }

    // The log lines written since the script began (its own left out), for expect-log; written from any thread.
    private readonly List<string> _logLines = [];
    private int _logCursor;

    public ScriptRunner(Engine engine, IReadOnlyList<Step> steps)
    {
        _engine = engine;
        _run = Run(steps).GetEnumerator();
        if (steps.Any(s => s.Verb == "expect-log")) Log.MessageReceived += Collect;
    }

    private void Collect(LogEntry entry)
    {
        if (entry.Message.StartsWith("script: ", StringComparison.Ordinal) || entry.Message.StartsWith("step failed at line ", StringComparison.Ordinal)) return;
        lock (_logLines) _logLines.Add(entry.Message);
    }

    private void End()
    {
        Finished = true;
        Log.MessageReceived -= Collect;
    }

    public static List<Step> Parse(string text)
    {
        var steps = new List<Step>();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var sp = line.IndexOf(' ');
            var verb = sp < 0 ? line : line[..sp];
            var rest = sp < 0 ? "" : line[(sp + 1)..].Trim();
            string[] args = verb is "type" or "click" or "expect-scene" or "expect-object" or "expect-hit" or "expect-log" or "expect-absent" or "expect-focus" or "screenshot" or "locate" or "drop" or "press"
                ? (rest.Length == 0 ? [] : [rest])
                : verb == "move" && rest.LastIndexOf(' ') is > 0 and var cut ? [rest[..cut].Trim(), rest[(cut + 1)..]]
                : verb == "expect-text" ? TargetAndRest(rest)
                : rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var step = new Step(i + 1, line, verb, args);
            Validate(step);
            steps.Add(step);
        }
        return steps;
    }

    // A quoted target keeps its quotes (and its spaces); the rest of the line follows it.
    private static string[] TargetAndRest(string rest)
    {
        int close = rest.Length > 1 && rest[0] == '"' ? rest.IndexOf('"', 1) : -1;
        if (close < 0) return rest.Split(' ', 2, StringSplitOptions.RemoveEmptyEntries);
        var text = rest[(close + 1)..].TrimStart();
        return text.Length == 0 ? [rest[..(close + 1)]] : [rest[..(close + 1)], text];
    }

    private static readonly Dictionary<string, int> Arity = new()
    {
        ["wait"] = 1, ["frames"] = 1, ["tap"] = 2, ["drag"] = 5, ["click"] = 1, ["pinch"] = 3, ["key"] = 1,
        ["type"] = 1, ["focus"] = 1, ["expect-scene"] = 1, ["expect-object"] = 1, ["expect-hit"] = 1, ["expect-log"] = 1, ["expect-absent"] = 1, ["expect-focus"] = 1, ["expect-text"] = 2, ["screenshot"] = 1, ["quit"] = 0,
        ["locate"] = 1, ["wait-input"] = 0, ["drop"] = 1, ["press"] = 1, ["move"] = 2, ["release"] = 0,
        ["timeout"] = 1,
    };

    private static void Validate(Step s)
    {
        if (!Arity.TryGetValue(s.Verb, out var n)) throw new ScriptException($"line {s.Line}: unknown step '{s.Verb}'");
        if (s.Args.Length != n) throw new ScriptException($"line {s.Line}: '{s.Verb}' takes {n} argument(s): {s.Text}");
        if (s.Verb == "focus" && s.Args[0] is not ("lost" or "gained")) throw new ScriptException($"line {s.Line}: focus takes lost or gained");
        if (s.Verb == "timeout" && float.TryParse(s.Args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var t) && !(t > 0))
            throw new ScriptException($"line {s.Line}: timeout takes a number of seconds above 0");
        if (s.Verb == "key" && !TryKey(s.Args[0], out _, out _)) throw new ScriptException($"line {s.Line}: unknown key '{s.Args[0]}'");
        foreach (var a in s.Verb is "wait" or "frames" or "tap" or "drag" or "pinch" or "timeout" ? s.Args : s.Verb == "move" ? s.Args[1..] : [])
            if (!float.TryParse(a, NumberStyles.Float, CultureInfo.InvariantCulture, out _)) throw new ScriptException($"line {s.Line}: '{a}' is not a number");
    }

    private static float F(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>"ctrl+shift+z" → the key and its held modifiers.</summary>
    public static bool TryKey(string name, out KeyCode key, out KeyCode[] modifiers)
    {
        var parts = name.Split('+');
        var mods = new List<KeyCode>();
        key = KeyCode.None;
        // The parts before the last "+" must be modifiers; anything else there rejects the whole
        // name. "ctrl+shift+z" gives LeftControl and LeftShift, then "z" becomes the key Z.
        foreach (var p in parts[..^1])
        {
            switch (p.ToLowerInvariant())
            {
                case "ctrl": mods.Add(KeyCode.LeftControl); break;
                case "shift": mods.Add(KeyCode.LeftShift); break;
                case "alt": mods.Add(KeyCode.LeftAlt); break;
                default: modifiers = []; return false;
            }
        }
        modifiers = [.. mods];
        var last = parts[^1];
        var alias = last.ToLowerInvariant() switch
        {
            "back" or "esc" => "Escape",
            "enter" => "Return",
            "left" => "LeftArrow", "right" => "RightArrow", "up" => "UpArrow", "down" => "DownArrow",
            "del" => "Delete",
            "[" => "LeftBracket", "]" => "RightBracket",
            _ => last.Length == 1 && char.IsLetter(last[0]) ? last.ToUpperInvariant() : last,
        };
        // The alias is matched against the KeyCode names without regard to case. None is refused
        // because it stands for "no key" here.
        return Enum.TryParse(alias, true, out key) && key != KeyCode.None;
    }

    /// <summary>Reference units (origin bottom left) → screen pixels.</summary>
    public Vector2 ToScreen(float x, float y)
    {
        // Works outwards from the middle: the point (320, 568) lands on the centre of the screen
        // whatever the scale, and other points lie at their distance from it times s.
        float w = _engine.ScreenWidth, h = _engine.ScreenHeight;
        float s = Canvas.ScaleFor(_engine.Options.ReferenceResolution, 0.5f, w, h);
        return new Vector2(w / 2 + (x - 320) * s, h / 2 + (y - 568) * s);
    }

    /// <summary>Advances the script by one frame's worth; call before each frame.</summary>
    public void Tick()
    {
        if (Finished) return;
        try
        {
            if (!_run.MoveNext()) End();
        }
        catch (ScriptException ex)
        {
            Fail(ex.Message);
        }
        catch (Exception ex)
        {
            Fail($"{ex.GetType().Name}: {ex.Message}");
        }
    }

    private void Fail(string why)
    {
        Failure = _current == null ? why : $"step failed at line {_current.Line} ({_current.Text}): {why}";
        End();
        Log.Error(Failure);
    }

    private float Dt => _engine.Clock.Delta > 0 ? _engine.Clock.Delta : 1f / 60f;

    private IEnumerable<object?> Run(IReadOnlyList<Step> steps)
    {
        var raw = _engine.Raw;
        foreach (var step in steps)
        {
            _current = step;
            Log.Info($"script: {step.Text}");
            switch (step.Verb)
            {
                case "wait":
                {
                    double until = _engine.Clock.Time + F(step.Args[0]);
                    while (_engine.Clock.Time < until - 1e-9) yield return null;
                    break;
                }
                case "timeout":
                    LookupTimeout = F(step.Args[0]);
                    break;
                case "frames":
                    for (int i = 0; i < (int)F(step.Args[0]); i++) yield return null;
                    break;
                case "tap":
                    foreach (var f in Press(ToScreen(F(step.Args[0]), F(step.Args[1])))) yield return f;
                    break;
                case "drag":
                {
                    var a = ToScreen(F(step.Args[0]), F(step.Args[1]));
                    var b = ToScreen(F(step.Args[2]), F(step.Args[3]));
                    float secs = Math.Max(F(step.Args[4]), 0.05f);
                    raw.Pointers[-1] = a;
                    yield return null;
                    double start = _engine.Clock.Time;
                    while (true)
                    {
                        float t = (float)Math.Min(1, (_engine.Clock.Time - start) / secs);
                        raw.Pointers[-1] = Vector2.Lerp(a, b, t);
                        yield return null;
                        if (t >= 1) break;
                    }
                    raw.Pointers.Remove(-1);
                    yield return null;
                    break;
                }
                case "click":
                {
                    var at = new Vector2[1];
                    foreach (var f in Resolve(step.Args[0], at, reachable: true)) yield return f;
                    foreach (var f in Press(at[0])) yield return f;
                    break;
                }
                case "press":
                {
                    var at = new Vector2[1];
                    foreach (var f in Resolve(step.Args[0], at, reachable: true)) yield return f;
                    raw.Pointers[-1] = at[0];
                    yield return null;
                    break;
                }
                case "move":
                {
                    if (!raw.Pointers.TryGetValue(-1, out var from)) throw new ScriptException("move needs a press first");
                    var at = new Vector2[1];
                    foreach (var f in Resolve(step.Args[0], at)) yield return f;
                    float secs = Math.Max(F(step.Args[1]), 0f);
                    double start = _engine.Clock.Time;
                    while (true)
                    {
                        float t = secs <= 0 ? 1 : (float)Math.Min(1, (_engine.Clock.Time - start) / secs);
                        raw.Pointers[-1] = Vector2.Lerp(from, at[0], t);
                        yield return null;
                        if (t >= 1) break;
                    }
                    break;
                }
                case "release":
                    raw.Pointers.Remove(-1);
                    yield return null;
                    break;
                case "pinch":
                {
                    var c = ToScreen(F(step.Args[0]), F(step.Args[1]));
                    float factor = F(step.Args[2]);
                    const float d0 = 120f;
                    var axis = new Vector2(1, 0);
                    raw.Pointers[0] = c - axis * d0 / 2;
                    raw.Pointers[1] = c + axis * d0 / 2;
                    yield return null;
                    const int steps_ = 15;
                    for (int i = 1; i <= steps_; i++)
                    {
                        float d = d0 + (d0 * factor - d0) * i / steps_;
                        raw.Pointers[0] = c - axis * d / 2;
                        raw.Pointers[1] = c + axis * d / 2;
                        yield return null;
                    }
                    raw.Pointers.Remove(0);
                    raw.Pointers.Remove(1);
                    yield return null;
                    break;
                }
                case "key":
                {
                    TryKey(step.Args[0], out var key, out var mods);
                    foreach (var m in mods) raw.KeysHeld.Add(m);
                    raw.KeysHeld.Add(key);
                    yield return null;
                    raw.KeysHeld.Remove(key);
                    foreach (var m in mods) raw.KeysHeld.Remove(m);
                    yield return null;
                    break;
                }
                case "type":
                    raw.TypedText += step.Args[0];
                    yield return null;
                    break;
                case "focus":
                    _engine.SetFocus(step.Args[0] == "gained");
                    yield return null;
                    break;
                case "expect-scene":
                {
                    double until = _engine.Clock.Time + LookupTimeout;
                    while (_engine.Scenes.ActiveScene.name != step.Args[0] || _engine.Scenes.HasPending)
                    {
                        if (_engine.Clock.Time > until) throw new ScriptException($"scene is '{_engine.Scenes.ActiveScene.name}', not '{step.Args[0]}'");
                        yield return null;
                    }
                    // Its first frame, so what its behaviours put up when they start (a veil over
                    // a load) is there for the next step to see.
                    yield return null;
                    break;
                }
                case "expect-object":
                    foreach (var f in Resolve(step.Args[0], new Vector2[1])) yield return f;
                    break;
                case "expect-hit":
                    foreach (var f in Resolve(step.Args[0], new Vector2[1], reachable: true)) yield return f;
                    break;
                case "expect-log":
                {
                    // The next line holding the text after the one the previous expect-log found:
                    // a row of them finds their lines in the order they were written.
                    double until = _engine.Clock.Time + LookupTimeout;
                    while (true)
                    {
                        int found = -1;
                        lock (_logLines)
                            for (int i = _logCursor; i < _logLines.Count && found < 0; i++)
                                if (_logLines[i].Contains(step.Args[0], StringComparison.Ordinal)) found = i;
                        if (found >= 0)
                        {
                            _logCursor = found + 1;
                            break;
                        }
                        if (_engine.Clock.Time > until) throw new ScriptException($"no further log line with \"{step.Args[0]}\" within {LookupTimeout} s");
                        yield return null;
                    }
                    break;
                }
                case "expect-focus":
                {
                    // The keyboard focus's object by name, or "none".
                    double until = _engine.Clock.Time + LookupTimeout;
                    string Focused() => _engine.CurrentEventSystem?.currentSelectedGameObject?.name ?? "none";
                    while (Focused() != step.Args[0])
                    {
                        if (_engine.Clock.Time > until) throw new ScriptException($"the focus is on '{Focused()}', not '{step.Args[0]}'");
                        yield return null;
                    }
                    break;
                }
                case "expect-absent":
                {
                    double until = _engine.Clock.Time + LookupTimeout;
                    while (FindObject(step.Args[0]) != null)
                    {
                        if (_engine.Clock.Time > until) throw new ScriptException($"'{step.Args[0]}' is still there after {LookupTimeout} s");
                        yield return null;
                    }
                    break;
                }
                case "expect-text":
                {
                    // An input field's text, else the object's own text element's, else the first one below it.
                    static string? TextOf(string target)
                    {
                        var o = FindObject(target);
                        if (o == null) return null;
                        if (o.GetComponent<InputField>() is { } field) return field.text;
                        return (o.GetComponent<Text>() ?? o.GetComponentInChildren<Text>())?.text;
                    }
                    double until = _engine.Clock.Time + LookupTimeout;
                    string? shown;
                    while ((shown = TextOf(step.Args[0])) != step.Args[1])
                    {
                        if (_engine.Clock.Time > until)
                            throw new ScriptException(shown == null ? $"no active object named '{step.Args[0]}' with a text within {LookupTimeout} s" : $"'{step.Args[0]}' shows \"{shown}\", not \"{step.Args[1]}\"");
                        yield return null;
                    }
                    break;
                }
                case "screenshot":
                    if (Screenshot == null) throw new ScriptException("screenshots need a window (not available with --headless)");
                    // Taken while the next frame is drawn; the step ends once that frame is done.
                    Screenshot(step.Args[0]);
                    yield return null;
                    break;
                case "drop":
                    _engine.Drops.Post([step.Args[0]]);
                    yield return null;
                    break;
                case "locate":
                {
                    // For outside tools that drive the window: the object's rectangle in window pixels.
                    var name = step.Args[0];
                    var found = new SceneObject?[1];
                    foreach (var f in Resolve(name, new Vector2[1], found: found)) yield return f;
                    var r = ScreenPoints.RectOf(found[0] ?? throw new ScriptException($"locate needs an object's name, not a point: {name}"));
                    var map = WindowPoint ?? (p => p);
                    var a = map(new Vector2(r.xMin, r.yMin));
                    var b = map(new Vector2(r.xMax, r.yMax));
                    var inv = CultureInfo.InvariantCulture;
                    Log.Info(string.Create(inv, $"located {name} {(a.X + b.X) / 2:0.#} {(a.Y + b.Y) / 2:0.#} {MathF.Abs(b.X - a.X):0.#} {MathF.Abs(b.Y - a.Y):0.#}"));
                    break;
                }
                case "wait-input":
                {
                    // Frames go on while an outside tool acts; its line on the input says it is done.
                    var reader = InputLines ?? Console.In;
                    _pendingLine ??= Task.Run(reader.ReadLine);
                    while (!_pendingLine.IsCompleted) yield return null;
                    var line = _pendingLine.Result;
                    _pendingLine = null;
                    if (line == null) throw new ScriptException("the input ended");
                    break;
                }
                case "quit":
                    QuitRequested = true;
                    End();
                    yield break;
            }
        }
        _current = null;
    }

    /// <summary>
    /// The object a target names, or null while none is active: <c>NAME</c> (a path end "A/B" too),
    /// <c>NAME#K</c> (the K-th active object of that name, from 0, in drawing order) or a quoted
    /// path end <c>"Panel Text3/InputField"</c>.
    /// </summary>
    public static SceneObject? FindObject(string target)
    {
        // Inside quotes a "#" is part of the name, so this form reaches objects whose names end in
        // "#2".
        if (target.Length >= 2 && target[0] == '"' && target[^1] == '"')
        {
            var suffix = target[1..^1];
            return Engine.Current.Scenes.AllObjectsDepthFirst().FirstOrDefault(o => o.activeInHierarchy && (o.name == suffix || SceneObject.MatchesName(o, suffix)));
        }
        int hash = target.LastIndexOf('#');
        // "Item#2" picks the third active match, and null comes back when there are fewer.
        // NumberStyles.None allows digits only, so "Item#-1" or "Item#a" is looked up as a whole
        // name below.
        if (hash > 0 && int.TryParse(target.AsSpan(hash + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int k))
        {
            var name = target[..hash];
            return Engine.Current.Scenes.AllObjectsDepthFirst().Where(o => o.activeInHierarchy && SceneObject.MatchesName(o, name)).ElementAtOrDefault(k);
        }
        return SceneObject.Find(target);
    }

    /// <summary>"X Y" in reference units, when the target is two numbers.</summary>
    public static bool TryPoint(string target, out float x, out float y)
    {
        x = y = 0;
        var parts = target.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // "100 200" is a point; "Panel 2" is not, and is left to be read as a name. Use x and y
        // only when the result is true, as x may be set although the second part failed.
        return parts.Length == 2 && float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out x)
            && float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out y);
    }

    /// <summary>
    /// The screen point of a target into <paramref name="at"/>[0], waiting up to <see cref="LookupTimeout"/>
    /// for its object (into <paramref name="found"/>[0] when given); when <paramref name="reachable"/>,
    /// also until a press there would reach it. An object is taken only once a frame has laid it out
    /// at the current screen size: right after a resize (a window that opens and is then sized) the
    /// objects still stand where the old size put them, and a point taken from them misses.
    /// </summary>
    private IEnumerable<object?> Resolve(string target, Vector2[] at, bool reachable = false, SceneObject?[]? found = null)
    {
        if (TryPoint(target, out float x, out float y))
        {
            at[0] = ToScreen(x, y);
            yield break;
        }
        double until = _engine.Clock.Time + LookupTimeout;
        while (true)
        {
            var o = _engine.LaidOutAtScreenSize ? FindObject(target) : null;
            string? cover = null;
            if (o != null)
            {
                at[0] = ScreenPoints.Of(o);
                if (found != null) found[0] = o;
                if (!reachable || (cover = CoveredBy(o, at[0])) == null) yield break;
            }
            if (_engine.Clock.Time > until)
                throw new ScriptException(cover == null ? $"no active object named '{target}' within {LookupTimeout} s" : $"'{target}' is still under '{cover}' after {LookupTimeout} s");
            yield return null;
        }
    }

    /// <summary>
    /// The name of what would take a press at <paramref name="point"/> instead of <paramref name="target"/>
    /// (a veil, a dialog over it), or null when the press would reach the object, a part of it or
    /// what holds it, or nothing there takes presses at all.
    /// </summary>
    private string? CoveredBy(SceneObject target, Vector2 point)
    {
        _hits.Clear();
        _engine.Raycaster.RaycastAll(point, _hits);
        if (_hits.Count == 0 || _hits[0].gameObject is not { } top) return null;
        for (var t = top.transform; t != null; t = t.parent)
            if (t.gameObject == target) return null;
        for (var t = target.transform.parent; t != null; t = t.parent)
            if (t.gameObject == top) return null;
        return top.name;
    }

    private readonly List<RaycastResult> _hits = [];

    private IEnumerable<object?> Press(Vector2 p)
    {
        // One frame down and one frame up, so that the engine sees the press and the release as
        // separate states.
        _engine.Raw.Pointers[-1] = p;
        yield return null;
        _engine.Raw.Pointers.Remove(-1);
        yield return null;
    }
}
