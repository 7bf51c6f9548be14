using Plinkaboo.Engine;

/// <summary>
/// Catches exceptions that nothing else handled (a background task, a finaliser) and writes them
/// to the platform log, so a failure leaves a trace instead of vanishing.
/// </summary>
public static class CrashReporter
{
    static int installed;

    public static string? ApplicationId { get; private set; }

    public static void Init(string applicationId)
    {
        ApplicationId = applicationId;
        if (Interlocked.Exchange(ref installed, 1) == 1) return;
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
            EngineLog.Fallback.Write(LogLevel.Error, $"{ApplicationId}: unhandled exception: {e.ExceptionObject}", null);
        TaskScheduler.UnobservedTaskException += (_, e) =>
        {
            EngineLog.Fallback.Write(LogLevel.Error, $"{ApplicationId}: unobserved task exception: {e.Exception?.GetBaseException().Message}", null);
            e.SetObserved();
        };
    }
}
