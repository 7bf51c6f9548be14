using Plinkaboo.Engine.Sdl;
using SDL;
using static SDL.SDL3;

namespace Plinkaboo.Engine.Tests;

/// <summary>
/// The desktop letterbox in a real SDL window off screen: at the frame's own size the frame is
/// drawn straight into the window; a wider window shows it centred with its edge columns carried
/// into the bars.
/// </summary>
[Collection(SdlTests.Collection)]
public sealed unsafe class LetterboxTests
{
    const int W = 40, H = 20;

    [Fact]
    public void The_frame_goes_straight_to_a_window_of_its_size_and_is_fitted_with_its_edges_carried_into_the_bars_of_a_wider_one()
    {
        foreach (var (name, value) in new[] { ("SDL_VIDEO_DRIVER", "offscreen"), ("SDL_RENDER_DRIVER", "software") })
            SDL_setenv_unsafe(name, value, 1);
        Assert.True(SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO), SDL_GetError());
        var window = SDL_CreateWindow("letterbox", W, H, SDL_WindowFlags.SDL_WINDOW_RESIZABLE);
        var renderer = SDL_CreateRenderer(window, (byte*)null);
        try
        {
            Assert.True(renderer != null, SDL_GetError());
            var letterbox = new SdlLetterbox(renderer, W, H);

            Assert.True(letterbox.BeginFrame(out _));
            Assert.True(letterbox.Direct);
            DrawFrame(renderer);
            letterbox.Compose();
            Assert.Equal((255, 0), (Pixel(renderer, 0, 10).r, Pixel(renderer, W - 1, 10).r)); // red left half, blue right half

            Assert.True(SDL_SetWindowSize(window, 2 * W, H) && SDL_SyncWindow(window), SDL_GetError());
            Assert.True(letterbox.BeginFrame(out string? error), error);
            Assert.False(letterbox.Direct);
            DrawFrame(renderer);
            letterbox.Compose();
            Assert.Equal(new SDL_FRect { x = W / 2, y = 0, w = W, h = H }, letterbox.Area);
            Assert.Equal((255, 0, 0), Pixel(renderer, 2, 10));          // the left bar carries the frame's left column
            Assert.Equal((0, 0, 255), Pixel(renderer, 2 * W - 3, 10));  // the right bar its right column
            Assert.Equal((255, 0, 0), Pixel(renderer, W / 2 + 5, 10));  // the frame itself, moved to the middle
            letterbox.Dispose();
        }
        finally
        {
            if (renderer != null) SDL_DestroyRenderer(renderer);
            SDL_DestroyWindow(window);
            SDL_Quit();
        }
    }

    static void DrawFrame(SDL_Renderer* renderer)
    {
        SDL_SetRenderDrawColor(renderer, 255, 0, 0, 255);
        var left = new SDL_FRect { x = 0, y = 0, w = W / 2, h = H };
        SDL_RenderFillRect(renderer, &left);
        SDL_SetRenderDrawColor(renderer, 0, 0, 255, 255);
        var right = new SDL_FRect { x = W / 2, y = 0, w = W / 2, h = H };
        SDL_RenderFillRect(renderer, &right);
    }

    static (int r, int g, int b) Pixel(SDL_Renderer* renderer, int x, int y)
    {
        var rect = new SDL_Rect { x = x, y = y, w = 1, h = 1 };
        var surface = SDL_RenderReadPixels(renderer, &rect);
        Assert.True(surface != null, SDL_GetError());
        byte r, g, b, a;
        SDL_ReadSurfacePixel(surface, 0, 0, &r, &g, &b, &a);
        SDL_DestroySurface(surface);
        return (r, g, b);
    }
}
