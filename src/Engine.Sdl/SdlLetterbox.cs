using SDL;
using static SDL.SDL3;

namespace Plinkaboo.Engine.Sdl;

/// <summary>
/// Shows a frame of the start-up size in a window of any shape. The game draws into a texture of
/// that size; presenting fits it into the window, centred, and fills the bars beside (or above
/// and below) it by stretching the frame's outermost row or column of pixels across them, so a
/// sky, a meadow or a cover simply goes on to the window's edge instead of meeting a flat bar.
/// Window positions are mapped back to frame pixels for input; a position in a bar lies outside
/// the frame, as it did with SDL's own letterbox.
/// </summary>
public sealed unsafe class SdlLetterbox : IDisposable
{
    readonly SDL_Renderer* renderer;
    SDL_Texture* frame; // made when first needed
    readonly int width, height;
    SDL_FRect area;
    bool direct;

    /// <summary>A presenter for frames of <paramref name="width"/> × <paramref name="height"/>.</summary>
    public SdlLetterbox(SDL_Renderer* renderer, int width, int height)
    {
        this.renderer = renderer;
        this.width = width;
        this.height = height;
        area = new SDL_FRect { x = 0, y = 0, w = width, h = height };
    }

    /// <summary>Where the frame lies in the window, in window pixels (valid after <see cref="Compose"/>).</summary>
    public SDL_FRect Area => area;

    /// <summary>True while the frame is drawn straight into the window (its pixels are the frame's size).</summary>
    public bool Direct => direct;

    /// <summary>
    /// Makes the frame the render target: call before the frame is drawn. While the window's pixels
    /// are the frame's size there is nothing to fit, and the frame is drawn straight into the
    /// window: no frame texture (8 MB at 1920×1080, and the driver's copies of it) and no copy of it
    /// each frame. Otherwise into the frame texture, made the first time it is needed; false, with
    /// SDL's reason, when it cannot be made.
    /// </summary>
    public bool BeginFrame(out string? error)
    {
        error = null;
        SDL_SetRenderTarget(renderer, null);
        int ow, oh;
        direct = SDL_GetCurrentRenderOutputSize(renderer, &ow, &oh) && ow == width && oh == height;
        if (direct)
        {
            area = new SDL_FRect { x = 0, y = 0, w = width, h = height };
            return true;
        }
        if (frame == null)
        {
            frame = SDL_CreateTexture(renderer, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888, SDL_TextureAccess.SDL_TEXTUREACCESS_TARGET, width, height);
            if (frame == null || !SDL_SetTextureBlendMode(frame, SDL_BlendMode.SDL_BLENDMODE_NONE) || !SDL_SetTextureScaleMode(frame, SDL_ScaleMode.SDL_SCALEMODE_LINEAR))
            {
                error = SDL_GetError();
                if (frame != null) SDL_DestroyTexture(frame);
                frame = null;
                return false;
            }
        }
        return SDL_SetRenderTarget(renderer, frame) || Fail(out error);
    }

    static bool Fail(out string? error)
    {
        error = SDL_GetError();
        return false;
    }

    /// <summary>The largest rectangle of the frame's shape that fits the output, centred.</summary>
    public static SDL_FRect Fit(int outputWidth, int outputHeight, int width, int height)
    {
        // Whole pixels, so the frame's edge and the bar beside it meet without a seam.
        float scale = MathF.Min(outputWidth / (float)width, outputHeight / (float)height);
        float w = MathF.Round(width * scale), h = MathF.Round(height * scale);
        return new SDL_FRect { x = MathF.Floor((outputWidth - w) / 2), y = MathF.Floor((outputHeight - h) / 2), w = w, h = h };
    }

    /// <summary>Draws the frame and its continued edges into the window (not yet shown).</summary>
    public void Compose()
    {
        if (direct) return; // already in the window
        SDL_SetRenderTarget(renderer, null);
        int ow, oh;
        if (!SDL_GetCurrentRenderOutputSize(renderer, &ow, &oh) || ow <= 0 || oh <= 0)
        {
            ow = width;
            oh = height;
        }
        area = Fit(ow, oh, width, height);
        float right = area.x + area.w, bottom = area.y + area.h;
        SDL_SetRenderDrawColorFloat(renderer, 0, 0, 0, 1);
        SDL_RenderClear(renderer);
        Draw(new SDL_FRect { x = 0, y = 0, w = width, h = height }, area);
        // Bars: the frame's edge strip (a pixel deep) stretched across each, corners from the corner pixel.
        if (area.x >= 0.5f)
        {
            Draw(new SDL_FRect { x = 0, y = 0, w = 1, h = height }, new SDL_FRect { x = 0, y = area.y, w = area.x, h = area.h });
            Draw(new SDL_FRect { x = width - 1, y = 0, w = 1, h = height }, new SDL_FRect { x = right, y = area.y, w = ow - right, h = area.h });
        }
        if (area.y >= 0.5f)
        {
            Draw(new SDL_FRect { x = 0, y = 0, w = width, h = 1 }, new SDL_FRect { x = area.x, y = 0, w = area.w, h = area.y });
            Draw(new SDL_FRect { x = 0, y = height - 1, w = width, h = 1 }, new SDL_FRect { x = area.x, y = bottom, w = area.w, h = oh - bottom });
        }
    }

    void Draw(SDL_FRect source, SDL_FRect target) => SDL_RenderTexture(renderer, frame, &source, &target);

    /// <summary>Shows the composed window.</summary>
    public void Present()
    {
        Compose();
        SDL_RenderPresent(renderer);
    }

    /// <summary>A point in window pixels as a point of the frame (outside 0…size in the bars).</summary>
    public void ToFrame(ref float x, ref float y)
    {
        if (area.w <= 0 || area.h <= 0) return;
        x = (x - area.x) * width / area.w;
        y = (y - area.y) * height / area.h;
    }

    /// <summary>Maps the position an event carries, already in window pixels, to frame pixels.</summary>
    public void ToFrame(ref SDL_Event ev)
    {
        switch ((SDL_EventType)ev.type)
        {
            case SDL_EventType.SDL_EVENT_FINGER_DOWN:
            case SDL_EventType.SDL_EVENT_FINGER_MOTION:
            case SDL_EventType.SDL_EVENT_FINGER_UP:
            case SDL_EventType.SDL_EVENT_FINGER_CANCELED:
                ToFrame(ref ev.tfinger.x, ref ev.tfinger.y);
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN:
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP:
                ToFrame(ref ev.button.x, ref ev.button.y);
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_MOTION:
                ToFrame(ref ev.motion.x, ref ev.motion.y);
                break;
        }
    }

    public void Dispose()
    {
        if (frame != null) SDL_DestroyTexture(frame);
        frame = null;
    }
}
