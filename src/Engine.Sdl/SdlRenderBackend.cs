using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using SDL;
using static SDL.SDL3;

namespace Plinkaboo.Engine.Sdl;

/// <summary>
/// Draws the engine's batches with an SDL renderer. Textures are kept premultiplied on the SDL
/// side, so the only blend modes used are SDL's premultiplied "over" and premultiplied add.
/// The renderer belongs to the caller; this class owns only the textures it made.
/// </summary>
public sealed unsafe partial class SdlRenderBackend : IRenderBackend
{
    static SdlRenderBackend()
    {
        // Draw hands the engine's vertex arrays to SDL as they are; a layout drift would draw garbage.
        if (sizeof(Vertex) != sizeof(SDL_Vertex)
            || Marshal.OffsetOf<Vertex>(nameof(Vertex.r)) != Marshal.OffsetOf<SDL_Vertex>(nameof(SDL_Vertex.color))
            || Marshal.OffsetOf<Vertex>(nameof(Vertex.u)) != Marshal.OffsetOf<SDL_Vertex>(nameof(SDL_Vertex.tex_coord)))
            throw new InvalidOperationException(
                $"Vertex ({sizeof(Vertex)} bytes) no longer matches SDL_Vertex ({sizeof(SDL_Vertex)} bytes)");
    }

    readonly SDL_Renderer* renderer;

    // Blend mode last set on each texture this backend made; also the registry of live handles,
    // so a late or repeated release (after the renderer is gone) is harmless.
    readonly Dictionary<nint, SDL_BlendMode> textures = new();

    public SdlRenderBackend(SDL_Renderer* renderer)
    {
        if (renderer == null) throw new ArgumentNullException(nameof(renderer));
        this.renderer = renderer;
    }

    public SDL_Renderer* Renderer => renderer;

    /// <summary>Whether <see cref="EndFrame"/> shows the frame. Off to read the frame back before it is shown.</summary>
    public bool PresentOnEndFrame { get; set; } = true;

    /// <summary>Number of live textures this backend made.</summary>
    public int TextureCount => textures.Count;

    public nint UploadTexture(Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (texture.Pixels == null) throw new ArgumentException($"texture {texture.name} has no pixels to upload", nameof(texture));
        nint tex = CreateTexture(texture);
        try
        {
            UploadRows(texture, tex, 0, texture.height);
        }
        catch
        {
            textures.Remove(tex);
            SDL_DestroyTexture((SDL_Texture*)tex);
            throw;
        }
        return tex;
    }

    public bool UploadsInParts => true;

    public nint CreateTexture(Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var tex = SDL_CreateTexture(renderer, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888, SDL_TextureAccess.SDL_TEXTUREACCESS_STATIC, texture.width, texture.height);
        if (tex == null) throw new InvalidOperationException($"SDL_CreateTexture {texture.width}×{texture.height}: {SDL_GetError()}");
        if (!SDL_SetTextureScaleMode(tex, SDL_ScaleMode.SDL_SCALEMODE_LINEAR) || !SDL_SetTextureBlendMode(tex, SDL_BlendMode.SDL_BLENDMODE_BLEND_PREMULTIPLIED))
        {
            string? error = SDL_GetError();
            SDL_DestroyTexture(tex);
            throw new InvalidOperationException($"texture {texture.name} could not be set up: {error}");
        }
        textures[(nint)tex] = SDL_BlendMode.SDL_BLENDMODE_BLEND_PREMULTIPLIED;
        return (nint)tex;
    }

    public void UploadRows(Texture texture, int firstRow, int rowCount) => UploadRows(texture, texture.NativeHandle, firstRow, rowCount);

    void UploadRows(Texture texture, nint handle, int firstRow, int rowCount)
    {
        var pixels = texture.Pixels ?? throw new ArgumentException($"texture {texture.name} has no pixels to upload", nameof(texture));
        if (!textures.ContainsKey(handle)) throw new InvalidOperationException($"texture {texture.name} has no native texture of this renderer");
        if (firstRow < 0 || rowCount <= 0 || firstRow + rowCount > texture.height) throw new ArgumentOutOfRangeException(nameof(rowCount));
        var rect = new SDL_Rect { x = 0, y = firstRow, w = texture.width, h = rowCount };
        int pitch = texture.width * 4;
        bool ok;
        fixed (byte* p = pixels)
            ok = SDL_UpdateTexture((SDL_Texture*)handle, &rect, (nint)(p + (long)firstRow * pitch), pitch);
        if (!ok) throw new InvalidOperationException($"texture {texture.name} could not be filled: {SDL_GetError()}");
    }

    public void ReleaseTexture(Texture texture)
    {
        if (texture == null) return;
        nint handle = texture.NativeHandle;
        if (handle != 0 && textures.Remove(handle)) SDL_DestroyTexture((SDL_Texture*)handle);
    }

    public void BeginFrame(int width, int height, Color clear)
    {
        frameWidth = width;
        frameHeight = height;
        // Everything else on the target is premultiplied, so the clear colour is too.
        float a = Math.Clamp(clear.a, 0f, 1f);
        SDL_SetRenderDrawColorFloat(renderer, clear.r * a, clear.g * a, clear.b * a, a);
        SDL_RenderClear(renderer);
    }

    public void Draw(Texture texture, BlendMode blend, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices)
    {
        if (vertices.IsEmpty || indices.IsEmpty) return;
        nint handle = texture.NativeHandle;
        ref var current = ref CollectionsMarshal.GetValueRefOrNullRef(textures, handle);
        if (Unsafe.IsNullRef(ref current)) return; // not ours (or released): SDL would reject it anyway
        var wanted = blend == BlendMode.Additive ? SDL_BlendMode.SDL_BLENDMODE_ADD_PREMULTIPLIED : SDL_BlendMode.SDL_BLENDMODE_BLEND_PREMULTIPLIED;
        if (current != wanted)
        {
            SDL_SetTextureBlendMode((SDL_Texture*)handle, wanted);
            current = wanted;
        }
        fixed (Vertex* v = vertices)
        fixed (int* i = indices)
            SDL_RenderGeometry(renderer, (SDL_Texture*)handle, (SDL_Vertex*)v, vertices.Length, i, indices.Length);
    }

    public void EndFrame()
    {
        if (PresentOnEndFrame) SDL_RenderPresent(renderer);
    }

    /// <summary>Shows the frame drawn since the last <see cref="BeginFrame"/> (when <see cref="PresentOnEndFrame"/> is off).</summary>
    public void Present() => SDL_RenderPresent(renderer);

    /// <summary>
    /// Reads back what has been drawn since the last clear, as RGBA bytes top row first, with the
    /// alpha channel as the target holds it (premultiplied). Call it before the frame is presented:
    /// after a present the back buffer's content is undefined. Under a logical presentation the
    /// picture has the logical size. Null with <paramref name="error"/> set when SDL refuses.
    /// </summary>
    public byte[]? ReadPixels(out int width, out int height, out string? error)
    {
        width = height = 0;
        var shot = SDL_RenderReadPixels(renderer, null);
        if (shot == null)
        {
            error = SDL_GetError();
            return null;
        }
        var rgba = shot;
        if (shot->format != SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888)
        {
            rgba = SDL_ConvertSurface(shot, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888);
            if (rgba == null)
            {
                error = SDL_GetError();
                SDL_DestroySurface(shot);
                return null;
            }
        }
        try
        {
            bool locked = SDL_LockSurface(rgba);
            try
            {
                width = rgba->w;
                height = rgba->h;
                int stride = width * 4;
                var result = new byte[stride * height];
                var src = (byte*)rgba->pixels;
                for (int y = 0; y < height; y++)
                    new ReadOnlySpan<byte>(src + (long)y * rgba->pitch, stride).CopyTo(result.AsSpan(y * stride, stride));
                error = null;
                return result;
            }
            finally
            {
                if (locked) SDL_UnlockSurface(rgba);
            }
        }
        finally
        {
            if (rgba != shot) SDL_DestroySurface(rgba);
            SDL_DestroySurface(shot);
        }
    }

    /// <summary>Destroys every texture this backend made (before the renderer itself goes).</summary>
    public void ReleaseAll()
    {
        foreach (var handle in textures.Keys) SDL_DestroyTexture((SDL_Texture*)handle);
        textures.Clear();
    }
}
