namespace Plinkaboo.Engine.Sdl;

internal static class SdlErrors
{
    /// <summary>The exceptions .NET raises when the native SDL library is missing or unusable.</summary>
    public static bool IsLoadFailure(Exception e) =>
        e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException
        || e is TypeInitializationException { InnerException: { } inner } && IsLoadFailure(inner);

    /// <summary>
    /// The first line of the reason: the loader's message goes on with a line per path it tried,
    /// which would bury the one line a user needs.
    /// </summary>
    public static string Describe(Exception e)
    {
        if (e is TypeInitializationException { InnerException: { } inner }) return Describe(inner);
        string message = e.Message.Trim();
        int end = message.IndexOf('\n');
        if (end >= 0) message = message[..end].TrimEnd();
        int advice = message.IndexOf(" In order to help", StringComparison.Ordinal);
        if (advice > 0) message = message[..advice];
        return message;
    }
}
