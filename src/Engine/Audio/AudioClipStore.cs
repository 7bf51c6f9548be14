using System.Collections.Concurrent;
using Plinkaboo.Engine.Core;
using Plinkaboo.Engine.Scene;
using Plinkaboo.Engine.Util;

namespace Plinkaboo.Engine.Audio;

/// <summary>
/// The read-only store of built-in clips shipped next to the executable: the folder audio/ with
/// one pack per clip family (FAMILY.pak, see <see cref="AudioPack"/>), so re-rendering one family
/// rewrites only its own file. A single pack file can stand in for the folder (tools, tests).
/// Clips are found by name; a name it does not hold gives none. A pack that is missing or damaged
/// is reported once and its clips are none, while the other packs still play; a damaged clip is
/// reported once and is none, and every other clip still loads.
///
/// <see cref="Load"/> decodes on the calling thread unless the clip was preloaded:
/// <see cref="Preload"/> decodes a view's clips on worker threads beforehand, so the first touch
/// plays at once; the preloaded clips are held until the next <see cref="Preload"/> or
/// <see cref="ReleasePreloaded"/>.
/// </summary>
public sealed class AudioClipStore : IDisposable
{
    /// <summary>The file name ending of a pack in the store's folder.</summary>
    public const string PackExtension = ".pak";

    /// <summary>Where the application's store lives: a folder of packs.</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "audio");

    sealed class Pack(string path)
    {
        public readonly string Path = path;
        public readonly object FileLock = new();
        public FileStream? File; // none once the store is closed, or when the pack could not be opened
    }

    readonly record struct Located(Pack Pack, AudioPack.Entry Entry);

    readonly string path;
    readonly List<Pack> packs = new();
    readonly Dictionary<string, Located> entries = new(StringComparer.Ordinal); // filled by Open
    bool opened;
    readonly HashSet<string> reported = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<string, Task<float[]>> preloaded = new(StringComparer.Ordinal);
    readonly Dictionary<string, SoundClip> preloadedClips = new(StringComparer.Ordinal);

    /// <param name="path">A folder of packs, or one pack file; none for <see cref="DefaultPath"/>.</param>
    public AudioClipStore(string? path = null) => this.path = path ?? DefaultPath;

    /// <summary>The folder or pack file the store reads.</summary>
    public string Location => path;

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
    public AudioPack.Entry? Find(string? clipName)
    {
        Open();
        return clipName != null && entries.TryGetValue(clipName, out var e) ? e.Entry : null;
    }

    /// <summary>The pack file a clip is read from, or none.</summary>
    public string? PackOf(string? clipName)
    {
        Open();
        return clipName != null && entries.TryGetValue(clipName, out var e) ? e.Pack.Path : null;
    }

    /// <summary>A clip by name ("sound_touch"); none when the store does not hold it or it cannot be read.</summary>
    public SoundClip? Load(string? clipName)
    {
        Open();
        if (clipName == null || !entries.TryGetValue(clipName, out var located)) return null;
        if (preloadedClips.TryGetValue(clipName, out var ready) && EngineObject.IsAlive(ready)) return ready;
        float[] samples;
        if (preloaded.TryGetValue(clipName, out var task))
        {
            try { samples = task.GetAwaiter().GetResult(); }
            catch (Exception e) { Report(clipName, located.Pack, e); return null; }
            if (samples == null) return null;
            var clip = SoundClip.Create(clipName, samples, located.Entry.Channels);
            preloadedClips[clipName] = clip;
            return clip;
        }
        try
        {
            samples = Decode(located);
        }
        catch (Exception e)
        {
            Report(clipName, located.Pack, e);
            return null;
        }
        return SoundClip.Create(clipName, samples, located.Entry.Channels);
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
            var located = entries[n];
            preloaded.GetOrAdd(n, _ => Task.Run(() => Decode(located)));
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

    static float[] Decode(Located located)
    {
        var (pack, entry) = located;
        var data = new byte[entry.DataLength];
        lock (pack.FileLock)
        {
            if (pack.File == null) throw new InvalidDataException("the store is closed");
            RandomAccess.Read(pack.File.SafeFileHandle, data, entry.DataOffset);
        }
        if (Crc32.Compute(data) != entry.DataCrc) throw new InvalidDataException("its data is damaged (checksum)");
        if (entry.SampleRate != AudioMixer.SampleRate) throw new InvalidDataException($"it is at {entry.SampleRate} Hz, not {AudioMixer.SampleRate}");
        return AudioPack.Decode(data, entry.Channels, entry.Frames);
    }

    void Report(string clipName, Pack pack, Exception e)
    {
        if (reported.Add(clipName))
            EngineLog.Error($"sound {clipName} in {pack.Path} cannot be read: {e.Message}");
    }

    void Open()
    {
        if (opened) return;
        opened = true;
        var files = PackFiles();
        if (files.Count == 0)
        {
            EngineLog.Error($"no sound store at {path}: every sound is silent");
            return;
        }
        foreach (var file in files) OpenPack(file);
    }

    List<string> PackFiles()
    {
        // A single pack stands for the folder; anything at the path that is not a folder (a pipe,
        // a device) is tried as a pack, so that the pack's checks report it.
        if (!Directory.Exists(path)) return File.Exists(path) || new FileInfo(path).LinkTarget != null ? [path] : [];
        try
        {
            var files = Directory.GetFiles(path, "*" + PackExtension);
            Array.Sort(files, StringComparer.Ordinal);
            return [.. files];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"the sound store {path} cannot be listed ({e.Message}): every sound is silent");
            return [];
        }
    }

    void OpenPack(string file)
    {
        var pack = new Pack(file);
        // Only a regular file inside the store's folder is opened: a named pipe would block the
        // main thread until something wrote to it, a device would never end.
        var check = FileChecks.Check(file, AudioPack.MaxPackBytes, Directory.Exists(path) ? path : Path.GetDirectoryName(Path.GetFullPath(path)));
        if (!check.Ok)
        {
            EngineLog.Error($"the sound pack {file} cannot be read ({check.Reason}): its sounds are silent");
            return;
        }
        try
        {
            pack.File = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read);
            var index = AudioPack.ReadIndex(pack.File);
            packs.Add(pack);
            foreach (var e in index)
                if (!entries.TryAdd(e.Name, new Located(pack, e)))
                    EngineLog.Warning($"sound {e.Name} is in {entries[e.Name].Pack.Path} and again in {file}: the first is kept");
        }
        catch (Exception e)
        {
            // Whatever a damaged pack makes the reader throw, it silences that pack alone.
            EngineLog.Error($"the sound pack {file} cannot be read ({e.Message}): its sounds are silent");
            pack.File?.Dispose();
            pack.File = null;
        }
    }

    public void Dispose()
    {
        foreach (var pack in packs)
            lock (pack.FileLock)
            {
                pack.File?.Dispose();
                pack.File = null;
            }
        preloaded.Clear();
        preloadedClips.Clear();
    }
}

/// <summary>
/// Built-in resources by path. "Audio/&lt;name&gt;" is a clip of the current runtime's store;
/// anything else, or a name the store does not hold, is none.
/// </summary>
public static class BuiltInSounds
{
    public const string AudioPrefix = "Audio/";

    public static EngineObject? Load(string? path)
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

    public static T? Load<T>(string? path) where T : EngineObject => Load(path) as T;
}
