using Plinkaboo.Engine;

/// <summary>Logging gated by <see cref="ClientConfig.showLog"/>: silent unless it is set.</summary>
public static class Trace
{
    public static void Log(object message, EngineObject? context = null)
    {
        if (ClientConfig.showLog) EngineLog.Info(message, context);
    }

    public static void LogWarning(object message, EngineObject? context = null)
    {
        if (ClientConfig.showLog) EngineLog.Warning(message, context);
    }

    public static void LogError(object message, EngineObject? context = null)
    {
        if (ClientConfig.showLog) EngineLog.Error(message, context);
    }
}
