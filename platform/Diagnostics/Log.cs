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
/// Process-wide log. Handlers subscribe to <see cref="MessageReceived"/>; errors and exceptions
/// carry a stack trace. Anything registered through <see cref="AddSecret"/> is masked before a
/// line reaches any sink, so a key can never leak through a formatted message.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static string[] _secrets = [];

    public static event Action<LogEntry>? MessageReceived;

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
        var handlers = MessageReceived;
        if (handlers == null) return;
        foreach (Action<LogEntry> h in handlers.GetInvocationList())
        {
            try { h(entry); } catch { /* a broken sink must not break the caller */ }
        }
    }
}
