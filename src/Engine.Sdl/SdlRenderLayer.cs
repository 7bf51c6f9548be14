using SDL;
using static SDL.SDL3;

namespace Plinkaboo.Engine.Sdl;

/// <summary>
/// Layers: a group that fades as one picture is drawn into a transparent target texture of the
/// frame's size, then blended over the frame at the group's alpha (premultiplied, so colour and
/// alpha are both scaled). The texture is kept and remade only when the frame's size changes.
/// </summary>
public sealed unsafe partial class SdlRenderBackend
{
    int frameWidth, frameHeight;
    SDL_Texture* layer;
    SDL_Texture* layerUnder; // the target the layer is drawn back onto (the window or a frame texture)
    int layerWidth, layerHeight;
    bool inLayer;
    bool layersFailed;

    public bool SupportsLayers => !layersFailed;

    public void BeginLayer()
    {
        if (inLayer || layersFailed || frameWidth <= 0 || frameHeight <= 0) return;
        if (layer == null || layerWidth != frameWidth || layerHeight != frameHeight)
        {
            if (layer != null) SDL_DestroyTexture(layer);
            layer = SDL_CreateTexture(renderer, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888, SDL_TextureAccess.SDL_TEXTUREACCESS_TARGET, frameWidth, frameHeight);
            if (layer == null || !SDL_SetTextureBlendMode(layer, SDL_BlendMode.SDL_BLENDMODE_BLEND_PREMULTIPLIED))
            {
                // Without a layer the group's graphics fade one by one, which still looks right
                // apart from parts showing through one another.
                EngineLog.Warning($"render layers are not available ({SDL_GetError()}): groups fade graphic by graphic");
                if (layer != null) SDL_DestroyTexture(layer);
                layer = null;
                layersFailed = true;
                return;
            }
            layerWidth = frameWidth;
            layerHeight = frameHeight;
        }
        layerUnder = SDL_GetRenderTarget(renderer);
        if (!SDL_SetRenderTarget(renderer, layer)) return;
        SDL_SetRenderDrawColorFloat(renderer, 0, 0, 0, 0);
        SDL_RenderClear(renderer);
        inLayer = true;
    }

    public void EndLayer(float alpha)
    {
        if (!inLayer) return;
        inLayer = false;
        SDL_SetRenderTarget(renderer, layerUnder);
        SDL_SetTextureColorModFloat(layer, alpha, alpha, alpha);
        SDL_SetTextureAlphaModFloat(layer, alpha);
        SDL_RenderTexture(renderer, layer, (SDL_FRect*)null, (SDL_FRect*)null);
    }
}
