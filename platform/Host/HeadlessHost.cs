using System.Numerics;

namespace Pictavo.Platform;

/// <summary>
/// Runs scenes frame by frame with a manual clock and no window, and injects input: taps,
/// drags, several fingers, keys, typed text and focus changes. Positions are screen pixels with
/// the origin at the bottom left; with the default screen (the reference resolution) they equal
/// the reference units of screen-space canvases.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(int? width = null, int? height = null, float frameTime = 1f / 60f, IFrameRenderer? renderer = null, EngineOptions? options = null)
    {
        Engine = new Engine(renderer, width, height, options);
        FrameTime = frameTime;
    }

    public Engine Engine { get; }

    public float FrameTime { get; set; }

    public int Frame => Engine.Clock.Frame;

    public void RunFrame() => Engine.Step(FrameTime);

    public void RunFrames(int n)
    {
        for (int i = 0; i < n; i++) RunFrame();
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of frame time have passed.</summary>
    public void RunFor(float seconds)
    {
        int n = Math.Max(1, (int)MathF.Ceiling(seconds / FrameTime - 1e-4f));
        RunFrames(n);
    }

    /// <summary>Runs frames until the condition holds; false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            RunFrame();
        }
        return condition();
    }

    /// <summary>Runs frames until a task completes (its continuations need frames), then returns it.</summary>
    public T Await<T>(Task<T> task, int maxFrames = 6000)
    {
        if (!RunUntil(() => task.IsCompleted, maxFrames)) throw new TimeoutException($"task not done after {maxFrames} frames");
        return task.GetAwaiter().GetResult();
    }

    public void Await(Task task, int maxFrames = 6000)
    {
        if (!RunUntil(() => task.IsCompleted, maxFrames)) throw new TimeoutException($"task not done after {maxFrames} frames");
        task.GetAwaiter().GetResult();
    }

    public void LoadScene(string name) => Engine.LoadSceneNow(name);

    /// <summary>
    /// Starts async code on the engine's thread context, so its awaits resume in frames (a test
    /// framework's own context would otherwise catch the continuations).
    /// </summary>
    public Task Start(Func<Task> body)
    {
        Engine.MakeCurrent();
        return body();
    }

    public Task<T> Start<T>(Func<Task<T>> body)
    {
        Engine.MakeCurrent();
        return body();
    }

    /// <summary>Runs synchronous code on the engine's thread context (async void handlers inside it).</summary>
    public void Run(Action body)
    {
        Engine.MakeCurrent();
        body();
    }

    // ---- pointers ----

    public void PointerDown(int id, Vector2 screen) => Engine.Raw.Pointers[id] = screen;

    public void PointerMove(int id, Vector2 screen) => Engine.Raw.Pointers[id] = screen;

    public void PointerUp(int id)
    {
        if (Engine.Raw.Pointers.Remove(id) == false) return;
    }

    /// <summary>Press and release at one point (pointer −1, the mouse), a frame each.</summary>
    public void Tap(float x, float y, int pointerId = -1)
    {
        PointerDown(pointerId, new Vector2(x, y));
        RunFrame();
        PointerUp(pointerId);
        RunFrame();
    }

    /// <summary>
    /// A mouse press and release with modifiers whose keys are up again by the press's frame, as
    /// the window reports a quick Alt+click: the press keeps them, the keys held do not show them.
    /// </summary>
    public void TapWith(KeyModifiers modifiers, float x, float y)
    {
        PointerDown(-1, new Vector2(x, y));
        Engine.Raw.PointerModifiers = modifiers;
        RunFrame();
        PointerUp(-1);
        RunFrame();
    }

    /// <summary>Press at one point, move in steps over <paramref name="seconds"/>, release at the other.</summary>
    public void Drag(Vector2 from, Vector2 to, float seconds = 0.25f, int pointerId = -1, bool release = true)
    {
        int steps = Math.Max(2, (int)MathF.Round(seconds / FrameTime));
        PointerDown(pointerId, from);
        RunFrame();
        for (int i = 1; i <= steps; i++)
        {
            PointerMove(pointerId, Vector2.Lerp(from, to, (float)i / steps));
            RunFrame();
        }
        if (!release) return;
        PointerUp(pointerId);
        RunFrame();
    }

    /// <summary>Two fingers (ids 0 and 1) spread or close around a centre, both moving every frame.</summary>
    public void Pinch(Vector2 center, float startDistance, float endDistance, float seconds = 0.25f)
    {
        int steps = Math.Max(2, (int)MathF.Round(seconds / FrameTime));
        var axis = new Vector2(1, 0);
        PointerDown(0, center - axis * startDistance / 2);
        PointerDown(1, center + axis * startDistance / 2);
        RunFrame();
        for (int i = 1; i <= steps; i++)
        {
            float d = startDistance + (endDistance - startDistance) * i / steps;
            PointerMove(0, center - axis * d / 2);
            PointerMove(1, center + axis * d / 2);
            RunFrame();
        }
        PointerUp(0);
        PointerUp(1);
        RunFrame();
    }

    /// <summary>Turns the mouse wheel by <paramref name="notches"/> (positive away from the user) with the pointer at a point, in one frame.</summary>
    public void Wheel(Vector2 at, float notches)
    {
        Engine.Raw.MousePosition = at;
        Engine.Raw.Scroll += new Vector2(0, notches);
        RunFrame();
    }

    // ---- keys, text, focus ----

    /// <summary>Holds the keys for one frame, then releases them in the next.</summary>
    public void Key(params KeyCode[] keys)
    {
        foreach (var k in keys) Engine.Raw.KeysHeld.Add(k);
        RunFrame();
        foreach (var k in keys) Engine.Raw.KeysHeld.Remove(k);
        RunFrame();
    }

    /// <summary>
    /// A key pressed with modifiers whose keys are up again by its frame, as the window reports
    /// a quick chord (Ctrl down, S down, S up, Ctrl up within a poll or two); then released.
    /// </summary>
    public void KeyWith(KeyModifiers modifiers, KeyCode key)
    {
        Engine.Raw.KeysHeld.Add(key);
        Engine.Raw.PressModifiers[key] = modifiers;
        RunFrame();
        Engine.Raw.KeysHeld.Remove(key);
        RunFrame();
    }

    public void KeyDown(KeyCode k) => Engine.Raw.KeysHeld.Add(k);

    public void KeyUp(KeyCode k) => Engine.Raw.KeysHeld.Remove(k);

    /// <summary>Types text (as committed by a keyboard or an input method) in one frame.</summary>
    public void Type(string text)
    {
        Engine.Raw.TypedText += text;
        RunFrame();
    }

    public void Focus(bool gained)
    {
        Engine.SetFocus(gained);
        RunFrame();
    }

    /// <summary>Screen centre of an object's rectangle, through the camera that shows it.</summary>
    public Vector2 ScreenPointOf(SceneObject obj) => ScreenPoints.Of(obj);

    /// <summary>Taps the centre of an object.</summary>
    public void Click(SceneObject obj)
    {
        var p = ScreenPointOf(obj);
        Tap(p.X, p.Y);
    }

    public void Dispose() => Engine.Dispose();
}
