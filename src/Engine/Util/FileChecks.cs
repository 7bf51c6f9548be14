using System.Diagnostics.CodeAnalysis;

namespace Plinkaboo.Engine.Util;

/// <summary>Why a content file may not be opened.</summary>
public enum FileVerdict
{
    Ok,
    /// <summary>Nothing at that path.</summary>
    Missing,
    /// <summary>A folder, pipe, device or socket (or an empty file): opening one can block or never end.</summary>
    NotARegularFile,
    /// <summary>Larger than the reader will ever hold.</summary>
    TooLarge,
    /// <summary>Reached through a symbolic link that leads out of the content folder.</summary>
    OutsideFolder,
}

/// <summary>The outcome of <see cref="FileChecks.Check"/>: the verdict, a reason for the log (none when the file may be opened), the size.</summary>
public readonly record struct FileCheck(FileVerdict Verdict, string? Reason, long Length)
{
    [MemberNotNullWhen(false, nameof(Reason))]
    public bool Ok => Verdict == FileVerdict.Ok;
}

/// <summary>
/// What every content file must pass before it is opened. Only regular files are opened: a named
/// pipe blocks the reader until someone writes to it, a device such as /dev/zero never ends, and a
/// folder or socket cannot be read. The managed file API does not tell a pipe or a device from a
/// file, but stat gives every one of them a size of 0, so a size of 0 is refused before any open:
/// an empty file is no bundle or store either. Symbolic links are followed to their end, and when
/// a content folder is given the end must lie inside it.
/// </summary>
public static class FileChecks
{
    const int MaxLinkHops = 40;

    public static FileCheck Check(string path, long maxBytes, string? contentFolder = null)
    {
        if (string.IsNullOrEmpty(path)) return new FileCheck(FileVerdict.Missing, "no path", 0);
        string real;
        try
        {
            real = Resolve(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return new FileCheck(FileVerdict.NotARegularFile, $"{path} cannot be followed to a file ({e.Message})", 0);
        }
        if (contentFolder != null)
        {
            string folder;
            try { folder = Resolve(contentFolder); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { folder = Path.GetFullPath(contentFolder); }
            folder = folder.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
            if (!real.StartsWith(folder, StringComparison.Ordinal))
                return new FileCheck(FileVerdict.OutsideFolder, $"{path} leads out of the content folder (to {real})", 0);
        }
        var info = new FileInfo(real);
        if (!info.Exists)
        {
            return Directory.Exists(real)
                ? new FileCheck(FileVerdict.NotARegularFile, $"{path} is a folder, not a file", 0)
                : new FileCheck(FileVerdict.Missing, $"no file {path}", 0);
        }
        long length = info.Length;
        if (length == 0) return new FileCheck(FileVerdict.NotARegularFile, $"{path} is empty or not a regular file (a pipe, device or socket)", 0);
        if (length > maxBytes) return new FileCheck(FileVerdict.TooLarge, $"{path} has {length} bytes, more than the {maxBytes} allowed", length);
        return new FileCheck(FileVerdict.Ok, null, length);
    }

    /// <summary>The absolute path with every symbolic link on the way replaced by where it leads.</summary>
    internal static string Resolve(string path)
    {
        string full = Path.GetFullPath(path);
        int hops = 0;
        while (true)
        {
            string root = Path.GetPathRoot(full) ?? "";
            var parts = full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
            string current = root;
            bool restarted = false;
            for (int i = 0; i < parts.Length; i++)
            {
                string next = Path.Combine(current, parts[i]);
                string? target = new FileInfo(next).LinkTarget;
                if (target == null)
                {
                    current = next;
                    continue;
                }
                if (++hops > MaxLinkHops) throw new IOException("too many symbolic links");
                string resolved = Path.GetFullPath(Path.IsPathRooted(target) ? target : Path.Combine(current, target));
                full = i + 1 < parts.Length ? Path.Combine(resolved, Path.Combine(parts[(i + 1)..])) : resolved;
                restarted = true;
                break;
            }
            if (!restarted) return current;
        }
    }
}
