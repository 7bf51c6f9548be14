using SDL;
using static SDL.SDL3;

namespace Plinkaboo.Engine.Sdl;

/// <summary>
/// A software renderer on SDL's offscreen video driver: draws real frames with no display, GPU
/// or X server, so headless runs can capture them. Frames are not presented; read one with
/// <see cref="ReadPixelsRgba"/> after the runtime's step and before the next.
/// </summary>
public sealed unsafe class SdlOffscreenBackend : IRenderBackend, IDisposable
{
    // SDL_Quit tears down every subsystem for the whole process, so instances share one
    // initialisation and the last one out quits. SDL's video state is not thread-safe either:
    // every call that touches it goes through this lock (tests run in parallel).
    static readonly object sdlLock = new();
    static int liveInstances;

    SDL_Window* window;
    SDL_Renderer* renderer;
    SdlRenderBackend inner;
    bool disposed;

    public int Width { get; }
    public int Height { get; }

    SdlOffscreenBackend(int width, int height)
    {
        Width = width;
        Height = height;
    }

    /// <summary>
    /// Creates an offscreen target of <paramref name="width"/>×<paramref name="height"/> pixels;
    /// null with SDL's reason in <paramref name="error"/> when SDL cannot start.
    /// </summary>
    public static SdlOffscreenBackend TryCreate(int width, int height, out string error)
    {
        if (width <= 0 || height <= 0)
        {
            error = $"size must be positive, not {width}×{height}";
            return null;
        }
        lock (sdlLock)
        {
            try
            {
                if (liveInstances == 0)
                {
                    // Override: an SDL_VIDEO_DRIVER in the environment must not send captures to a real display.
                    SDL_SetHintWithPriority(SDL_HINT_VIDEO_DRIVER, "offscreen"u8, SDL_HintPriority.SDL_HINT_OVERRIDE);
                    SDL_SetHintWithPriority(SDL_HINT_RENDER_DRIVER, "software"u8, SDL_HintPriority.SDL_HINT_OVERRIDE);
                    // Otherwise SDL backs the window surface with an EGL renderer: it loads Mesa and
                    // LLVM (~30 ms per instance) and needs EGL installed, for pixels we only read back.
                    SDL_SetHintWithPriority(SDL_HINT_FRAMEBUFFER_ACCELERATION, "0"u8, SDL_HintPriority.SDL_HINT_OVERRIDE);
                    if (!SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO))
                    {
                        error = $"SDL_Init: {SDL_GetError()}";
                        SDL_Quit();
                        return null;
                    }
                }
                liveInstances++;

                var backend = new SdlOffscreenBackend(width, height);
                if (!backend.Open(out error))
                {
                    backend.Dispose();
                    return null;
                }
                return backend;
            }
            catch (Exception e) when (SdlErrors.IsLoadFailure(e))
            {
                error = $"the SDL library could not be loaded: {SdlErrors.Describe(e)}";
                return null;
            }
        }
    }

    bool Open(out string error)
    {
        window = SDL_CreateWindow("Plinkaboo offscreen"u8, Width, Height, 0);
        if (window == null)
        {
            error = $"SDL_CreateWindow: {SDL_GetError()}";
            return false;
        }
        renderer = SDL_CreateRenderer(window, "software"u8);
        if (renderer == null)
        {
            error = $"SDL_CreateRenderer: {SDL_GetError()}";
            return false;
        }
        inner = new SdlRenderBackend(renderer) { PresentOnEndFrame = false };
        error = null;
        return true;
    }

    public nint UploadTexture(Texture texture)
    {
        lock (sdlLock)
        {
            ThrowIfDisposed();
            return inner.UploadTexture(texture);
        }
    }

    public void ReleaseTexture(Texture texture)
    {
        lock (sdlLock)
        {
            // Textures outlive their backend (the shared white one does): nothing left to free.
            if (disposed) return;
            inner.ReleaseTexture(texture);
        }
    }

    public void BeginFrame(int width, int height, Color clear)
    {
        lock (sdlLock)
        {
            ThrowIfDisposed();
            inner.BeginFrame(width, height, clear);
        }
    }

    public void Draw(Texture texture, BlendMode blend, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices)
    {
        lock (sdlLock)
        {
            ThrowIfDisposed();
            inner.Draw(texture, blend, vertices, indices);
        }
    }

    public void EndFrame()
    {
        lock (sdlLock)
        {
            ThrowIfDisposed();
            // Nothing is presented, and SDL only runs its queued commands when made to: without
            // this, frames that are never read back would pile up in the queue.
            SDL_FlushRenderer(renderer);
        }
    }

    /// <summary>The last frame drawn, as straight-alpha RGBA bytes, top row first, Width × Height × 4.</summary>
    public byte[] ReadPixelsRgba()
    {
        lock (sdlLock)
        {
            ThrowIfDisposed();
            var rgba = inner.ReadPixels(out int w, out int h, out string error)
                ?? throw new InvalidOperationException($"SDL_RenderReadPixels: {error}");
            if (w != Width || h != Height)
                throw new InvalidOperationException($"read back {w}×{h}, expected {Width}×{Height}");
            PngWriter.Unpremultiply(rgba);
            return rgba;
        }
    }

    /// <summary>Writes the last frame drawn to a PNG file.</summary>
    public void SaveFramePng(string path) => PngWriter.Write(path, Width, Height, ReadPixelsRgba());

    public void Dispose()
    {
        lock (sdlLock)
        {
            if (disposed) return;
            disposed = true;
            inner?.ReleaseAll();
            if (renderer != null) SDL_DestroyRenderer(renderer);
            if (window != null) SDL_DestroyWindow(window);
            renderer = null;
            window = null;
            inner = null;
            if (--liveInstances == 0) SDL_Quit();
        }
    }

    void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(disposed, this);
}
