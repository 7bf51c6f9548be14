namespace Plinkaboo.ContentBuilder;

/// <summary>Writes output files so that a reader (a copy step of another project's build) never sees half a file.</summary>
public static class OutputFiles
{
    public static void WriteAtomically(string path, ReadOnlySpan<byte> bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var temporary = $"{path}.{Environment.ProcessId}.tmp";
        using (var f = File.Create(temporary)) f.Write(bytes);
        File.Move(temporary, path, overwrite: true);
    }
}
