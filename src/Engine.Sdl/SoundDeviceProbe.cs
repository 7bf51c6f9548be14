namespace Plinkaboo.Engine.Sdl;

/// <summary>
/// On Linux, tells beforehand that there is nothing to play to: no sound server socket and no ALSA
/// device. SDL would still try every driver, and the ALSA library prints a screenful of errors
/// while it looks for a card; the game says it once in its own words instead. Anything found, or
/// an audio driver named by the user, lets SDL try as usual.
/// </summary>
static class SoundDeviceProbe
{
    /// <summary>Why no device can exist, or null when SDL should try.</summary>
    public static string? NothingToPlayTo()
    {
        if (!OperatingSystem.IsLinux()) return null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("SDL_AUDIO_DRIVER"))) return null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return null;
        if (Directory.Exists("/dev/snd")) return null;
        var runtimeDir = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtimeDir)
            && (File.Exists(Path.Combine(runtimeDir, "pulse", "native")) || File.Exists(Path.Combine(runtimeDir, "pipewire-0"))))
            return null;
        return "no sound card (/dev/snd) and no sound server";
    }
}
