using System.Collections.Concurrent;

namespace Plinkaboo.Engine;

/// <summary>
/// The read-only store of built-in clips shipped next to the executable (audio/clips.pak, see
/// <see cref="AudioPack"/>). Clips are found by name; a name it does not hold gives none. A store
/// that is missing or damaged is reported once and then holds nothing; a damaged clip is reported
/// once and is none, and every other clip still loads.
///
/// <see cref="Load"/> decodes on the calling thread unless the clip was preloaded:
/// <see cref="Preload"/> decodes a view's clips on worker threads beforehand, so the first touch
/// plays at once; the preloaded clips are held until the next <see cref="Preload"/> or
/// <see cref="ReleasePreloaded"/>.
/// </summary>
public sealed class AudioClipStore : IDisposable
{
    /// <summary>Where the application's store lives.</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "audio", "clips.pak");

    readonly string path;
    readonly object fileLock = new();
    FileStream file;
    Dictionary<string, AudioPack.Entry> entries;
    bool opened;
    readonly HashSet<string> reported = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<string, Task<float[]>> preloaded = new(StringComparer.Ordinal);
    readonly Dictionary<string, AudioClip> preloadedClips = new(StringComparer.Ordinal);

    public AudioClipStore(string path = null) => this.path = path ?? DefaultPath;

    public string FilePath => path;

    /// <summary>Every clip name the store holds (opens it if needed).</summary>
    public IReadOnlyCollection<string> Names
    {
        get
        {
            Open();
            return entries.Keys;
        }
    }

    /// <summary>The index entry of a clip, or none.</summary>
    public AudioPack.Entry Find(string clipName)
    {
        Open();
        return clipName != null && entries.TryGetValue(clipName, out var e) ? e : null;
    }

    /// <summary>A clip by name ("sound_touch"); none when the store does not hold it or it cannot be read.</summary>
    public AudioClip Load(string clipName)
    {
        var entry = Find(clipName);
        if (entry == null) return null;
        if (preloadedClips.TryGetValue(clipName, out var ready) && EngineObject.IsAlive(ready)) return ready;
        float[] samples;
        if (preloaded.TryGetValue(clipName, out var task))
        {
            try { samples = task.GetAwaiter().GetResult(); }
            catch (Exception e) { Report(clipName, e); return null; }
            if (samples == null) return null;
            var clip = AudioClip.Create(clipName, samples, entry.Channels);
            preloadedClips[clipName] = clip;
            return clip;
        }
        try
        {
            samples = Decode(entry);
        }
        catch (Exception e)
        {
            Report(clipName, e);
            return null;
        }
        return AudioClip.Create(clipName, samples, entry.Channels);
    }

    /// <summary>
    /// Starts decoding <paramref name="clipNames"/> on worker threads and holds them for
    /// <see cref="Load"/>; clips preloaded before and not named now are let go.
    /// </summary>
    public void Preload(IEnumerable<string> clipNames)
    {
        var wanted = new HashSet<string>(StringComparer.Ordinal);
        foreach (var n in clipNames) if (Find(n) != null) wanted.Add(n);
        foreach (var k in preloaded.Keys)
            if (!wanted.Contains(k))
            {
                preloaded.TryRemove(k, out _);
                preloadedClips.Remove(k);
            }
        foreach (var n in wanted)
        {
            var entry = entries[n];
            preloaded.GetOrAdd(n, _ => Task.Run(() => Decode(entry)));
        }
    }

    /// <summary>True when every preloaded clip has been decoded.</summary>
    public bool PreloadDone
    {
        get
        {
            foreach (var t in preloaded.Values) if (!t.IsCompleted) return false;
            return true;
        }
    }

    public void ReleasePreloaded()
    {
        preloaded.Clear();
        preloadedClips.Clear();
    }

    float[] Decode(AudioPack.Entry entry)
    {
        var data = new byte[entry.DataLength];
        lock (fileLock)
        {
            if (file == null) throw new InvalidDataException("the store is closed");
            RandomAccess.Read(file.SafeFileHandle, data, entry.DataOffset);
        }
        if (Crc32.Compute(data) != entry.DataCrc) throw new InvalidDataException("its data is damaged (checksum)");
        if (entry.SampleRate != AudioMixer.SampleRate) throw new InvalidDataException($"it is at {entry.SampleRate} Hz, not {AudioMixer.SampleRate}");
        return AudioPack.Decode(data, entry.Channels, entry.Frames);
    }

    void Report(string clipName, Exception e)
    {
        if (reported.Add(clipName))
            EngineLog.Error($"sound {clipName} in {path} cannot be read: {e.Message}");
    }

    void Open()
    {
        if (opened) return;
        opened = true;
        entries = new Dictionary<string, AudioPack.Entry>(StringComparer.Ordinal);
        if (!File.Exists(path))
        {
            EngineLog.Error($"no sound store at {path}: every sound is silent");
            return;
        }
        try
        {
            file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            foreach (var e in AudioPack.ReadIndex(file)) entries[e.Name] = e;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or EndOfStreamException)
        {
            EngineLog.Error($"the sound store {path} cannot be read ({e.Message}): every sound is silent");
            entries.Clear();
            file?.Dispose();
            file = null;
        }
    }

    public void Dispose()
    {
        lock (fileLock)
        {
            file?.Dispose();
            file = null;
        }
        preloaded.Clear();
        preloadedClips.Clear();
    }
}

/// <summary>
/// Built-in resources by path. "Audio/&lt;name&gt;" is a clip of the current runtime's store;
/// anything else, or a name the store does not hold, is none.
/// </summary>
public static class Resources
{
    public const string AudioPrefix = "Audio/";

    public static EngineObject Load(string path)
    {
        if (path == null || !path.StartsWith(AudioPrefix, StringComparison.Ordinal)) return null;
        var rt = Runtime.Current;
        if (rt == null) return null;
        try
        {
            return rt.Audio.Clips.Load(path[AudioPrefix.Length..]);
        }
        catch (Exception e)
        {
            EngineLog.Error($"resource {path} cannot be loaded: {e.Message}");
            return null;
        }
    }

    public static T Load<T>(string path) where T : EngineObject => Load(path) as T;
}
