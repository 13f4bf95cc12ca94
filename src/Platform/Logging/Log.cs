using System.Diagnostics;

namespace Platform;

/// <summary>The engine's logger: three levels, an exception kind for caught hook failures, an on/off switch and
/// a message event that diagnostics and tests listen to.</summary>
public static class Log
{
    public delegate void DMessage(string text, string stackTrace, ELogType kind);

    /// <summary>Raised for every message while logging is enabled.</summary>
    public static event DMessage? MessageReceived;

    /// <summary>When false nothing is raised or written.</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>Also write each message to the console (the desktop host turns this on).</summary>
    public static bool WriteToConsole { get; set; }

    /// <summary>Capture stack traces with each message (off by default: they are costly).</summary>
    public static bool CaptureStackTraces { get; set; }

    public static void Info(object? message, object? context = null) => Emit(ELogType.Info, message, context);

    public static void Warning(object? message, object? context = null) => Emit(ELogType.Warning, message, context);

    public static void Error(object? message, object? context = null) => Emit(ELogType.Error, message, context);

    public static void Exception(Exception exception, object? context = null)
    {
        MainThreadContext.AssertMainThread("Log");
        if (!Enabled)
        {
            return;
        }
        Raise(ELogType.Exception, exception.GetType().Name + ": " + exception.Message, exception.StackTrace ?? string.Empty, context);
    }

    private static void Emit(ELogType kind, object? message, object? context)
    {
        MainThreadContext.AssertMainThread("Log");
        if (!Enabled)
        {
            return;
        }
        string text = message?.ToString() ?? "Null";
        string stack = CaptureStackTraces ? new StackTrace(2, false).ToString() : string.Empty;
        Raise(kind, text, stack, context);
    }

    private static void Raise(ELogType kind, string text, string stack, object? context)
    {
        if (WriteToConsole)
        {
            var writer = kind == ELogType.Info ? Console.Out : Console.Error;
            string line = kind == ELogType.Info ? text : $"{kind.ToString().ToUpperInvariant()}: {text}";
            // The console has no context field: name the object, and give a caught exception's stack.
            if (context != null)
            {
                line += " (in " + context + ")";
            }
            if (kind == ELogType.Exception && stack.Length > 0)
            {
                line += "\n" + stack;
            }
            writer.WriteLine(line);
        }
        var handlers = MessageReceived;
        if (handlers == null)
        {
            return;
        }
        try
        {
            handlers(text, stack, kind);
        }
        catch (System.Exception e)
        {
            // A faulty listener must not break the caller that logged.
            Console.Error.WriteLine("log listener failed: " + e.Message);
        }
    }

    /// <summary>Drops every listener and restores the defaults (tests).</summary>
    public static void ResetForTests()
    {
        MessageReceived = null;
        Enabled = true;
    }
}
