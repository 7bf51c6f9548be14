/*
 * Launches a program with its three standard streams redirected and turns its output into a queue
 * of lines. Reader callbacks fill the queue on other threads, while WaitFor and Rest take from it,
 * so a line taken by one is gone for the other. Error lines are kept apart and quoted when a wait
 * fails. Rest belongs at the end of a session, since it drains the queue until the output closes
 * or time runs out.
 */
using System.Collections.Concurrent;
using System.Diagnostics;

namespace Plinkaboo.Desktop.Bench;

/// <summary>A program the bench launches and talks to by lines, with the moment it was launched.</summary>
public sealed class Child : IDisposable
{
    readonly Process process;
    readonly BlockingCollection<string> lines = new();
    /// <summary>
    /// Filled by the error callback on another thread and read by Errors, so both lock it.
    /// </summary>
    readonly List<string> errors = new();

    public long Launched { get; }
    public string Name { get; }

    public Child(string name, string program, IEnumerable<string> args, IReadOnlyDictionary<string, string> env)
    {
        Name = name;
        var psi = new ProcessStartInfo
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // A framework-dependent assembly without an apphost beside it runs through dotnet.
        if (program.EndsWith(".dll", StringComparison.Ordinal))
        {
            psi.FileName = DotnetHost();
            psi.ArgumentList.Add(program);
        }
        else psi.FileName = program;
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env) psi.Environment[k] = v;
        // Stamped before the start call, so times measured from it include creating the process.
        Launched = Stopwatch.GetTimestamp();
        process = Process.Start(psi) ?? throw new InvalidOperationException("could not start " + program);
        process.OutputDataReceived += (_, e) =>
        {
            // Null marks the end of the stream; completing the queue lets the waiting loops stop
            // early instead of running out their timeout.
            if (e.Data == null) lines.CompleteAdding();
            else lines.Add(e.Data);
        };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.Add(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    static string DotnetHost() =>
        Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";

    /// <summary>Lines until one starting with <paramref name="prefix"/>; that line's fields.</summary>
    public string[] WaitFor(string prefix, TimeSpan timeout, List<string>? seen = null)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout)
        {
            if (!lines.TryTake(out string? line, TimeSpan.FromMilliseconds(100)))
            {
                if (lines.IsCompleted) break;
                continue;
            }
            seen?.Add(line);
            // The space keeps a prefix such as "press" from matching "pressed 3"; a bare prefix
            // also counts, giving one field.
            if (line.StartsWith(prefix + " ", StringComparison.Ordinal) || line == prefix) return line.Split(' ');
        }
        throw new InvalidOperationException($"{Name}: no '{prefix}' line within {timeout.TotalSeconds:F0} s (exit {(process.HasExited ? process.ExitCode : "none")}): {Errors()}");
    }

    public void Send(string line)
    {
        process.StandardInput.WriteLine(line);
        process.StandardInput.Flush();
    }

    /// <summary>Every line left until the program ends.</summary>
    public List<string> Rest(TimeSpan timeout)
    {
        var rest = new List<string>();
        var clock = Stopwatch.StartNew();
        while (!lines.IsCompleted && clock.Elapsed < timeout)
            if (lines.TryTake(out string? line, TimeSpan.FromMilliseconds(100))) rest.Add(line);
        while (lines.TryTake(out string? line)) rest.Add(line);
        // The floor of 1 ms matters once the timeout is used up: -1 would wait without limit and
        // lower values throw.
        process.WaitForExit((int)Math.Max(1, (timeout - clock.Elapsed).TotalMilliseconds));
        return rest;
    }

    public string Errors()
    {
        lock (errors) return string.Join(" | ", errors.TakeLast(8));
    }

    public void Dispose()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.Dispose();
    }
}
