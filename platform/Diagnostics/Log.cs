using System.Diagnostics;

namespace Pictavo.Platform;

public enum LogLevel
{
    Error,
    Assert,
    Warning,
    Log,
    Exception,
}

public readonly record struct LogEntry(LogLevel Level, string Message, string StackTrace, DateTime Time);

/// <summary>
/// The log. Handlers subscribe to <see cref="MessageReceived"/> under the current engine's state
/// (<see cref="EngineState"/>) and hear the lines written under it; those subscribed under the
/// process's own state hear every line. Errors and exceptions carry a stack trace. Anything
/// registered through <see cref="AddSecret"/> is masked before a line reaches any sink, in every
/// engine, so a key can never leak through a formatted message.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static string[] _secrets = [];

    public static event Action<LogEntry>? MessageReceived
    {
        add
        {
            if (value == null) return;
            var sinks = EngineState.Current.Log;
            lock (sinks.Gate) sinks.Handlers = [.. sinks.Handlers, value];
        }
        remove
        {
            if (value == null) return;
            // A handler subscribed before its code's engine state was set up is found under the process's.
            if (!Unsubscribe(EngineState.Current.Log, value)) Unsubscribe(EngineState.Process.Log, value);
        }
    }

    private static bool Unsubscribe(EngineState.LogSinks sinks, Action<LogEntry> handler)
    {
        lock (sinks.Gate)
        {
            int i = Array.LastIndexOf(sinks.Handlers, handler);
            if (i < 0) return false;
            sinks.Handlers = [.. sinks.Handlers[..i], .. sinks.Handlers[(i + 1)..]];
            return true;
        }
    }

    /// <summary>When true, lines also go to standard error (the default for the app).</summary>
    public static bool ConsoleEnabled { get; set; }

    public static void Info(object? message) => Write(LogLevel.Log, message?.ToString() ?? "Null", null);
    public static void Warning(object? message) => Write(LogLevel.Warning, message?.ToString() ?? "Null", null);
    public static void Error(object? message) => Write(LogLevel.Error, message?.ToString() ?? "Null", new StackTrace(1, true).ToString());
    public static void Assert(bool condition, object? message)
    {
        if (!condition) Write(LogLevel.Assert, message?.ToString() ?? "Assertion failed", new StackTrace(1, true).ToString());
    }
    public static void Exception(Exception ex) => Write(LogLevel.Exception, $"{ex.GetType().Name}: {ex.Message}", ex.ToString());

    /// <summary>Masks <paramref name="secret"/> in every later line (empty texts are ignored).</summary>
    public static void AddSecret(string? secret)
    {
        if (string.IsNullOrEmpty(secret)) return;
        lock (Gate)
        {
            if (_secrets.Contains(secret)) return;
            // Longest first: masking a shorter secret inside a longer one first would leave the rest visible.
            _secrets = [.. _secrets.Append(secret).OrderByDescending(s => s.Length)];
        }
    }

    public static string Mask(string text)
    {
        foreach (var s in _secrets)
            if (text.Contains(s, StringComparison.Ordinal)) text = text.Replace(s, "****", StringComparison.Ordinal);
        return text;
    }

    public static void Write(LogLevel level, string message, string? stackTrace)
    {
        var entry = new LogEntry(level, Mask(message), Mask(stackTrace ?? ""), DateTime.Now);
        if (ConsoleEnabled)
        {
            var prefix = level switch { LogLevel.Error => "E", LogLevel.Assert => "A", LogLevel.Warning => "W", LogLevel.Exception => "X", _ => "I" };
            lock (Gate) Console.Error.WriteLine($"[{prefix}] {entry.Message}");
        }
        var state = EngineState.Current;
        Deliver(state.Log.Handlers, entry);
        if (!ReferenceEquals(state, EngineState.Process)) Deliver(EngineState.Process.Log.Handlers, entry);
    }

    private static void Deliver(Action<LogEntry>[] handlers, LogEntry entry)
    {
        foreach (var h in handlers)
        {
            try { h(entry); } catch { /* a broken sink must not break the caller */ }
        }
    }
}
