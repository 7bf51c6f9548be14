using Plinkaboo.Engine.Scene;

namespace Plinkaboo.Engine.Core;

public enum LogLevel { Info, Warning, Error }

/// <summary>Receives every line the engine and the game write to the platform log.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message, EngineObject? context);
}

/// <summary>
/// The platform log. Lines go to the current runtime's sink when there is one, otherwise to
/// standard error; tests install a sink to see what was logged.
/// </summary>
public static class EngineLog
{
    /// <summary>Used where no runtime is current (start-up, tools).</summary>
    public static ILogSink Fallback { get; set; } = new StdErrLogSink();

    static ILogSink Sink => Runtime.Current?.Log ?? Fallback;

    public static void Info(object message, EngineObject? context = null) => Write(LogLevel.Info, message, context);
    public static void Warning(object message, EngineObject? context = null) => Write(LogLevel.Warning, message, context);
    public static void Error(object message, EngineObject? context = null) => Write(LogLevel.Error, message, context);

    public static void Write(LogLevel level, object message, EngineObject? context)
    {
        try
        {
            Sink.Write(level, message?.ToString() ?? "null", context);
        }
        catch
        {
            // A failing log sink must never take the frame down with it.
        }
    }
}

public sealed class StdErrLogSink : ILogSink
{
    public void Write(LogLevel level, string message, EngineObject? context)
    {
        string prefix = level switch { LogLevel.Warning => "warning: ", LogLevel.Error => "error: ", _ => "" };
        string where = context != null ? $" [{context.name}]" : "";
        Console.Error.WriteLine(prefix + message + where);
    }
}

/// <summary>Keeps every line; used by tests and the headless host.</summary>
public sealed class MemoryLogSink : ILogSink
{
    /// <summary>A logged line; its context is the name of the object it was about, when there was one.</summary>
    public readonly record struct Line(LogLevel Level, string Message, string? Context);

    readonly List<Line> lines = new();
    public ILogSink? Forward { get; set; }

    public IReadOnlyList<Line> Lines => lines;

    public void Write(LogLevel level, string message, EngineObject? context)
    {
        lock (lines) lines.Add(new Line(level, message, context?.name));
        Forward?.Write(level, message, context);
    }

    public void Clear()
    {
        lock (lines) lines.Clear();
    }

    public bool Contains(LogLevel level, string fragment)
    {
        lock (lines)
            foreach (var l in lines)
                if (l.Level == level && l.Message.Contains(fragment, StringComparison.Ordinal)) return true;
        return false;
    }
}
