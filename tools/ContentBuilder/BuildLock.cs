namespace Plinkaboo.ContentBuilder;

/// <summary>
/// One content build at a time per output folder. Several projects that import the content build
/// run it at once in a parallel build: the first builds, the others wait and then find it done.
/// </summary>
public sealed class BuildLock : IDisposable
{
    public const string FileName = ".content-lock";

    readonly FileStream stream;

    BuildLock(FileStream stream) => this.stream = stream;

    public static BuildLock Acquire(string outDir, TextWriter log, TimeSpan timeout)
    {
        Directory.CreateDirectory(outDir);
        var path = Path.Combine(outDir, FileName);
        var started = DateTime.UtcNow;
        bool told = false;
        while (true)
        {
            try
            {
                return new BuildLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
            }
            catch (IOException) when (DateTime.UtcNow - started < timeout)
            {
                if (!told) log.WriteLine("content: waiting for another content build to finish");
                told = true;
                Thread.Sleep(50);
            }
        }
    }

    public void Dispose() => stream.Dispose();
}
