using static SDL.SDL3;

namespace Plinkaboo.Engine.Sdl;

/// <summary>
/// The program writes nothing to the disk, but OpenGL drivers keep shader caches under the user's
/// home folder. They are switched off here, in the process's own environment (where the native
/// drivers read it; .NET's environment calls do not reach it on Unix), before SDL loads a driver.
/// A value the user has set is kept.
/// </summary>
static class DriverDiskCaches
{
    public static void Disable()
    {
        if (OperatingSystem.IsWindows()) return;
        SDL_setenv_unsafe("MESA_SHADER_CACHE_DISABLE", "true", 0);
        SDL_setenv_unsafe("MESA_GLSL_CACHE_DISABLE", "true", 0); // older Mesa
        SDL_setenv_unsafe("__GL_SHADER_DISK_CACHE", "0", 0);     // NVIDIA
    }
}
