namespace Plinkaboo.App;

/// <summary>
/// Only one copy of the program runs at a time, without writing anything: on Windows a named
/// mutex (a kernel object), elsewhere an exclusive advisory lock on the program's own file, opened
/// for reading (another copy of the same installation finds it taken). Both go with the process.
/// </summary>
sealed class SingleInstance : IDisposable
{
    readonly IDisposable? held;

    SingleInstance(IDisposable? held) => this.held = held;

    /// <summary>The claim, or none when another copy holds it. A system that offers neither lock lets the program run.</summary>
    public static SingleInstance? TryClaim(out bool anotherRuns)
    {
        anotherRuns = false;
        if (OperatingSystem.IsWindows())
        {
            var mutex = new Mutex(true, @"Local\plinkaboo", out bool created);
            if (created) return new SingleInstance(mutex);
            mutex.Dispose();
            anotherRuns = true;
            return null;
        }
        var self = Environment.ProcessPath;
        if (string.IsNullOrEmpty(self)) return new SingleInstance(null);
        try
        {
            // On Unix, .NET takes FileShare.None as flock(LOCK_EX | LOCK_NB) on the open file.
            return new SingleInstance(new FileStream(self, FileMode.Open, FileAccess.Read, FileShare.None));
        }
        catch (IOException)
        {
            anotherRuns = true;
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return new SingleInstance(null);
        }
    }

    public void Dispose() => held?.Dispose();
}
