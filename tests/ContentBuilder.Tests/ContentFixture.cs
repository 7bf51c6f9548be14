/*
 * Gives each test a private directory tree, ways to fill it with sprites, templates and loose
 * files, and a run of the builder over it. The writing methods return the fixture so that calls
 * chain; Sprite and Template only choose a path and go through File. Build may be called
 * repeatedly, each run finding the output the last one left, and ReadBundle then opens a result.
 * Dispose ends the cycle by deleting the tree.
 */
namespace Plinkaboo.ContentBuilder.Tests;

/// <summary>A content folder in a temporary directory, and the builder run on it in process.</summary>
public sealed class ContentFixture : IDisposable
{
    /// <summary>
    /// The GUID gives each instance its own tree, so tests running in parallel never meet in one
    /// folder.
    /// </summary>
    readonly string root = Path.Combine(Path.GetTempPath(), "plinkaboo-content-" + Guid.NewGuid().ToString("N"));

    public ContentFixture()
    {
        Directory.CreateDirectory(ContentDir);
    }

    public string ContentDir => Path.Combine(root, "content");
    public string OutDir => Path.Combine(root, "out");
    public string PreviewDir => Path.Combine(root, "preview");

    /// <summary>An SVG document of the given size with width, height and viewBox all given.</summary>
    public static string Svg(string body, int width = 100, int height = 100, string rootAttributes = "") =>
        $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{width}\" height=\"{height}\" viewBox=\"0 0 {width} {height}\" {rootAttributes}>\n{body}\n</svg>";

    public ContentFixture File(string relativePath, string text)
    {
        var path = Path.Combine(ContentDir, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // An existing file is overwritten, which is how tests change a picture between builds. The
        // full name is needed because the method File hides the class.
        System.IO.File.WriteAllText(path, text);
        return this;
    }

    public ContentFixture Sprite(string folder, string name, string svg) => File($"sprites/{folder}/{name}.svg", svg);

    public ContentFixture Template(string relativePath, string json) => File($"templates/{relativePath}.json", json);

    public BuildRun Build(params string[] extra)
    {
        var args = new List<string> { "--content", ContentDir, "--out", OutDir };
        args.AddRange(extra);
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = ContentBuild.Run(args, output, errors);
        return new BuildRun(code, output.ToString(), errors.ToString());
    }

    public string OutputPath(string bundleName) => BundleNames.OutputPath(OutDir, bundleName);

    public BundleFile ReadBundle(string bundleName) => BundleFile.Read(OutputPath(bundleName));

    public void Dispose()
    {
        // An IOException, such as a file still held open, must not turn a passing test into a
        // failing one.
        try { Directory.Delete(root, recursive: true); }
        catch (IOException) { }
    }
}

public sealed record BuildRun(int ExitCode, string Output, string Errors)
{
    public string[] ErrorLines => Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    public BuildRun Succeeded()
    {
        Assert.True(ExitCode == 0, $"build failed ({ExitCode}):\n{Errors}");
        return this;
    }
}
