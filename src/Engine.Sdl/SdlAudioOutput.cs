using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using SDL;
using static SDL.SDL3;

namespace Plinkaboo.Engine.Sdl;

/// <summary>
/// The sound device: an SDL audio stream whose callback, on SDL's audio thread, asks the mixer
/// for exactly the bytes the device wants. The buffer is allocated once, pinned, before the
/// device starts; the callback is a static unmanaged entry point that catches everything, since
/// an exception escaping it would end the process.
/// </summary>
public sealed unsafe class SdlAudioOutput : IAudioOutput
{
    const int MaxCallbackFrames = 8192;
    SDL_AudioStream* stream;
    GCHandle self;
    AudioMixer? mixer; // set by Start; until then the callback sends nothing
    float* buffer;
    volatile bool lost;
    int callbackFaults;

    /// <summary>Told of every block handed to the device; set before <see cref="Start"/>.</summary>
    public ISdlAudioObserver? Observer { get; set; }

    SdlAudioOutput(SDL_AudioStream* stream, int bufferFrames, string driver)
    {
        this.stream = stream;
        BufferFrames = bufferFrames;
        Driver = driver;
        buffer = (float*)NativeMemory.AlignedAlloc(MaxCallbackFrames * AudioMixer.Channels * sizeof(float), 64);
    }

    /// <summary>SDL's audio driver ("pulseaudio", "pipewire", "alsa", "disk", …).</summary>
    public string Driver { get; }

    public SDL_AudioDeviceID Device => stream == null ? 0 : SDL_GetAudioStreamDevice(stream);

    public string Description => $"SDL audio device ({Driver}, {BufferFrames} frames a buffer, {BufferFrames * 1000.0 / AudioMixer.SampleRate:F1} ms)";

    /// <summary>The device's buffer as SDL granted it (128 frames asked for, or 256 where 128 is not given).</summary>
    public int BufferFrames { get; }

    public bool IsStepped => false;
    public bool IsLost => lost;
    public void Submit(ReadOnlySpan<float> stereo, int frame) { }

    /// <summary>The most frames one callback has asked for (SDL may ask for more than the device buffer).</summary>
    public int MaxRequestFrames => Volatile.Read(ref maxRequest);

    int maxRequest;

    /// <summary>Callbacks that caught an exception outside the mixer and sent nothing.</summary>
    public int CallbackFaults => Volatile.Read(ref callbackFaults);

    /// <summary>The device buffer asked for first: 2.7 ms, so a sound ordered in a frame reaches the device sooner.</summary>
    public const int PreferredFrames = 128;

    /// <summary>Asked for instead where the device will not give <see cref="PreferredFrames"/>.</summary>
    public const int FallbackFrames = 256;

    /// <summary>
    /// Opens the default playback device at 48 kHz stereo float, with a buffer of 128 frames where
    /// the driver grants it and of 256 where it grants something else; null with the reason when
    /// there is no device.
    /// </summary>
    public static SdlAudioOutput? TryOpen(out string? error)
    {
        error = SoundDeviceProbe.NothingToPlayTo();
        if (error != null) return null;
        if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO))
        {
            error = "SDL: " + SDL_GetError();
            return null;
        }
        var output = Open(PreferredFrames, out error);
        if (output != null && output.BufferFrames != PreferredFrames)
        {
            // The driver rounded the small request to a size of its own: ask for the size known to
            // work everywhere rather than keep whatever it chose.
            output.CloseStream();
            output = Open(FallbackFrames, out error);
        }
        if (output == null) SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
        return output;
    }

    static SdlAudioOutput? Open(int requestFrames, out string? error)
    {
        error = null;
        // The hint is read when a device is opened; SDL takes it as advice.
        SDL_SetHint(SDL_HINT_AUDIO_DEVICE_SAMPLE_FRAMES, requestFrames == PreferredFrames ? "128"u8 : "256"u8);
        var wanted = new SDL_AudioSpec { format = SDL_AudioFormat.SDL_AUDIO_F32LE, channels = AudioMixer.Channels, freq = AudioMixer.SampleRate };
        var stream = SDL_OpenAudioDeviceStream(SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, &wanted, &Callback, IntPtr.Zero);
        if (stream == null)
        {
            error = "SDL: " + SDL_GetError();
            return null;
        }
        SDL_AudioSpec granted;
        int frames = 0;
        SDL_GetAudioDeviceFormat(SDL_GetAudioStreamDevice(stream), &granted, &frames);
        return new SdlAudioOutput(stream, frames, SDL_GetCurrentAudioDriver() ?? "unknown");
    }

    /// <summary>Closes a stream that was never started (the subsystem stays up for the next one).</summary>
    void CloseStream()
    {
        if (stream != null) SDL_DestroyAudioStream(stream);
        stream = null;
        if (buffer != null) NativeMemory.AlignedFree(buffer);
        buffer = null;
    }

    public void Start(AudioMixer target)
    {
        if (stream == null || self.IsAllocated) return;
        mixer = target;
        self = GCHandle.Alloc(this);
        // The callback finds this object through the stream's user data.
        SDL_LockAudioStream(stream);
        SDL_SetAudioStreamGetCallback(stream, &Callback, GCHandle.ToIntPtr(self));
        SDL_UnlockAudioStream(stream);
        if (!SDL_ResumeAudioStreamDevice(stream)) lost = true;
    }

    /// <summary>Called by the host when SDL reports the device gone.</summary>
    public void MarkLost() => lost = true;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Callback(IntPtr userdata, SDL_AudioStream* stream, int additionalAmount, int totalAmount)
    {
        try
        {
            if (userdata == IntPtr.Zero) return;
            if (GCHandle.FromIntPtr(userdata).Target is not SdlAudioOutput output || output.mixer == null) return;
            int frames = additionalAmount / (AudioMixer.Channels * sizeof(float));
            if (frames > output.maxRequest) output.maxRequest = frames;
            while (frames > 0)
            {
                int n = Math.Min(frames, MaxCallbackFrames);
                var span = new Span<float>(output.buffer, n * AudioMixer.Channels);
                output.mixer.Render(span);
                SDL_PutAudioStreamData(stream, (IntPtr)output.buffer, n * AudioMixer.Channels * sizeof(float));
                output.Observer?.Handed(span);
                frames -= n;
            }
        }
        catch
        {
            // Nothing may leave the audio thread; the device plays what it has.
            try
            {
                if (GCHandle.FromIntPtr(userdata).Target is SdlAudioOutput o) Interlocked.Increment(ref o.callbackFaults);
            }
            catch
            {
                // The handle itself is unusable: nothing to count on.
            }
        }
    }

    public void Dispose()
    {
        if (stream != null)
        {
            // Destroying the stream waits for a running callback and stops the next ones.
            SDL_DestroyAudioStream(stream);
            stream = null;
            SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
        }
        if (self.IsAllocated) self.Free();
        if (buffer != null) NativeMemory.AlignedFree(buffer);
        buffer = null;
    }
}
