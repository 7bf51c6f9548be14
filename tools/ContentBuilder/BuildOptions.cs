/*
 * Turns the command-line arguments into a record of absolute folder paths and a flag, in one pass
 * that takes options in any order; when one is repeated, the last wins. The required folders are
 * checked only after that pass.
 */
namespace Plinkaboo.ContentBuilder;

/// <summary>The command line: ContentBuilder --content &lt;dir&gt; --out &lt;dir&gt; [--preview &lt;dir&gt;] [--force].</summary>
public sealed record BuildOptions(string ContentDir, string OutDir, string? PreviewDir, bool Force)
{
    public const string Usage = "usage: ContentBuilder --content <dir> --out <dir> [--preview <dir>] [--force]";

    /// <summary>The options, or none with the reason in <paramref name="error"/>.</summary>
    public static BuildOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        string? content = null, output = null, preview = null;
        bool force = false;
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            // Moves the loop's own index on, so a value is not read again as an option: with --out
            // at index 2, it takes args[3] and the loop resumes at 4.
            string? Value() => i + 1 < args.Count ? args[++i] : null;
            switch (args[i])
            {
                case "--content": content = Value(); break;
                case "--out": output = Value(); break;
                case "--preview": preview = Value(); break;
                case "--force": force = true; break;
                default:
                    error = $"unknown argument \"{args[i]}\"";
                    return null;
            }
        }
        // Also catches a required option that came last with no value, since Value gave null.
        if (string.IsNullOrEmpty(content) || string.IsNullOrEmpty(output))
        {
            error = "--content and --out are required";
            return null;
        }
        // Relative paths are resolved against the current directory here, so a later change of
        // directory does not affect them.
        return new BuildOptions(Path.GetFullPath(content), Path.GetFullPath(output), preview == null ? null : Path.GetFullPath(preview), force);
    }
}
