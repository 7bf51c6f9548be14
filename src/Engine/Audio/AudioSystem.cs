namespace Plinkaboo.Engine;

/// <summary>The runtime's sound: the mixer, its output and the clip store. Filled in by the audio work.</summary>
public sealed class AudioSystem
{
    readonly Runtime runtime;

    internal AudioSystem(Runtime runtime) => this.runtime = runtime;

    /// <summary>Called once at the end of every frame, after rendering, with the frame's length.</summary>
    internal void EndFrame(double deltaTime) { }
}
