namespace Plinkaboo.ContentBuilder;

/// <summary>
/// Everything wrong with the content, collected over the whole build so that one run reports every
/// problem at once. Each line reads "content/sprites/x/y.svg: problem".
/// </summary>
public sealed class Problems
{
    readonly List<string> lines = new();

    public int Count => lines.Count;

    public IReadOnlyList<string> Lines => lines;

    public void Add(string file, string problem) => lines.Add($"{file}: {problem}");

    /// <summary>A problem at a line of a text source (1-based; 0 when unknown).</summary>
    public void Add(string file, int line, string problem) => Add(file, line > 0 ? $"line {line}: {problem}" : problem);
}

/// <summary>A problem found while building that stops the file it concerns.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string message) : base(message) { }
}
