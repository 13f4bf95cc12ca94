namespace TolvarEngine;

/// <summary>The logger's static calls, each doing nothing: swapped in where logging is to be compiled away.</summary>
public static class NoDebugLogger
{
    public static void Log(object? message) { }

    public static void Log(object? message, object? context) { }

    public static void LogWarning(object? message) { }

    public static void LogWarning(object? message, object? context) { }

    public static void LogError(object? message) { }

    public static void LogError(object? message, object? context) { }
}
