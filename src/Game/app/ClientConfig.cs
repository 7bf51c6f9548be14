using Plinkaboo.Engine;

/// <summary>Build-time configuration: the platform, the logging switch, and where bundles live.</summary>
public static class ClientConfig
{
    /// <summary>The build target, fixed when the application is built.</summary>
    public static PlatformType PLATFORM { get; private set; } = PlatformType.PC;

    /// <summary>Gates all logging through <see cref="Trace"/>.</summary>
    public static bool showLog = false;

    static readonly string Separator = Path.DirectorySeparatorChar.ToString();

    /// <summary>The per-user data folder (not written by this application).</summary>
    public static readonly string PERSISTENT_LOAD_PATH =
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Plinkaboo") + Separator;

    public static readonly string PERSISTENT_PATH = PERSISTENT_LOAD_PATH;

    /// <summary>The read-only folder of bundles next to the executable, ending in the separator.</summary>
    public static string ROOT_PATH { get; private set; } = Path.Combine(AppContext.BaseDirectory, "content") + Separator;

    public static readonly string WWW_PERSISTENT_PATH = "file:///" + PERSISTENT_LOAD_PATH.TrimEnd(Path.DirectorySeparatorChar) + "/";

    public static readonly string WWW_ROOT_PATH = "jar:file://" + AppContext.BaseDirectory + "!/assets/";

    /// <summary>The full path of a bundle: <see cref="ROOT_PATH"/> followed by its relative name (none names the folder itself, which opens as missing).</summary>
    public static string GetPath(string? fileName) => ROOT_PATH + fileName;

    /// <summary>
    /// True when <paramref name="fullPath"/> names a file inside <see cref="ROOT_PATH"/> by a plain
    /// relative name: no "..", no backslash, no drive or absolute name after the root.
    /// </summary>
    public static bool IsInsideRoot(string fullPath)
    {
        if (string.IsNullOrEmpty(fullPath) || !fullPath.StartsWith(ROOT_PATH, StringComparison.Ordinal)) return false;
        var rel = fullPath.Substring(ROOT_PATH.Length);
        if (rel.Length == 0 || rel.Contains('\\') || rel.Contains(':') || rel.Contains('\0') || Path.IsPathRooted(rel)) return false;
        foreach (var part in rel.Split('/'))
            if (part.Length == 0 || part == "." || part == "..") return false;
        return true;
    }

    /// <summary>Opens a bundle file, treating a path that would leave the bundle folder as missing.</summary>
    public static BundleOpening OpenBundle(string fullPath)
    {
        if (!IsInsideRoot(fullPath))
        {
            EngineLog.Warning("bundle path outside the asset folder, treated as missing: " + fullPath);
            return ContentBundle.OpenAsync("");
        }
        return ContentBundle.OpenAsync(fullPath, ROOT_PATH);
    }

    /// <summary>
    /// Reads a bundle file ahead of its opening, so that the open finds it in memory; a path that
    /// would leave the bundle folder is not read (its open reports it).
    /// </summary>
    public static void ReadBundleAhead(string fullPath)
    {
        if (IsInsideRoot(fullPath)) ContentBundle.ReadAhead(fullPath, ROOT_PATH);
    }

    /// <summary>Builds for another platform, or another bundle folder (tests, tools).</summary>
    internal static void Configure(PlatformType platform, string? rootPath = null)
    {
        PLATFORM = platform;
        if (rootPath != null)
            ROOT_PATH = rootPath.EndsWith(Path.DirectorySeparatorChar) ? rootPath : rootPath + Separator;
    }

    internal static readonly string DefaultRootPath = Path.Combine(AppContext.BaseDirectory, "content") + Separator;
}
