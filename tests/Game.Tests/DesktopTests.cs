/*
 * Checks the desktop program's command line, its window sizing and its exit when the X server
 * dies. The first two call static methods directly. The last starts the built executable on a
 * virtual display of its own, kills that server, and then reads the exit code and the error
 * output. Where the executable or Xvfb is absent, or the system is not Linux, that test returns
 * without checking anything.
 */
using System.Diagnostics;
using Plinkaboo.Engine.Sdl;

namespace Plinkaboo.Game.Tests;

/// <summary>The desktop program: what its command line means, and how it ends when its display goes.</summary>
public class DesktopTests
{
    /// <summary>
    /// Without a screenshot frame the expected frame is the frame limit, or 1 when no limit is
    /// given; the order of the options makes no difference.
    /// </summary>
    [Theory]
    [InlineData("--screenshot a.png --frames 5", 5, 5)]
    [InlineData("--frames 5 --screenshot a.png", 5, 5)]
    [InlineData("--screenshot a.png", 0, 1)]
    [InlineData("--screenshot a.png --screenshot-frame 3 --frames 5", 5, 3)]
    public void AScreenshotIsOfTheFrameAskedForOrTheLastOne(string line, int frames, int shotFrame)
    {
        Assert.True(Plinkaboo.App.Program.TryParse(line.Split(' '), out var options, out var problem), problem);
        Assert.Equal(("a.png", frames, shotFrame), (options.ScreenshotPath, options.MaxFrames, options.ScreenshotFrame));
    }

    /// <summary>
    /// Both sides shrink by the smaller ratio. For 8000 by 4500 that is 1050/4500, giving a width
    /// of 1866.67, cut to 1866; for 3000 by 1000 it is 1920/3000, giving a height of 640.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1920, 1050, 1280, 720)]
    [InlineData(8000, 4500, 1920, 1050, 1866, 1050)]
    [InlineData(3000, 1000, 1920, 1050, 1920, 640)]
    [InlineData(1920, 1080, 1920, 1080, 1920, 1080)]
    [InlineData(1280, 720, 0, 0, 1280, 720)] // the display's size unknown: as asked
    public void AWindowLargerThanTheDisplayIsMadeToFitAtItsAspectRatio(int w, int h, int maxW, int maxH, int fitW, int fitH) =>
        Assert.Equal((fitW, fitH), SdlHostOptions.FitWithin(w, h, maxW, maxH));

    /// <summary>The built program next to this test's build, if it is there.</summary>
    static string? Program()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        string config = dir.Parent?.Name ?? "Debug"; // bin/CONFIG/net10.0
        if (dir.Parent?.Parent?.Name == "bin") config = dir.Parent.Name;
        // Climbs from the test's output folder and looks at each level for the program built with
        // the same configuration and framework.
        for (var d = dir; d != null; d = d.Parent)
        {
            var exe = Path.Combine(d.FullName, "src", "App", "bin", config, dir.Name, "Plinkaboo");
            if (File.Exists(exe)) return exe;
        }
        return null;
    }

    [Fact]
    public async Task WhenTheXServerGoesAwayTheProgramSaysSoOnceAndExitsWithItsOwnCode()
    {
        var exe = Program();
        if (!OperatingSystem.IsLinux() || exe == null || !File.Exists("/usr/bin/Xvfb")) return; // needs the program and a virtual X server
        // Gives a number from 90 to 98 by process id, which makes a clash between simultaneous
        // runs less likely.
        int display = 90 + Environment.ProcessId % 9;
        var runtimeDir = Directory.CreateTempSubdirectory("plinkaboo-xdg-").FullName;
        using var xvfb = Process.Start(new ProcessStartInfo("/usr/bin/Xvfb", $":{display} -screen 0 1280x720x24 -nolisten tcp") { RedirectStandardError = true, RedirectStandardOutput = true })!;
        try
        {
            await Task.Delay(800);
            var start = new ProcessStartInfo(exe) { RedirectStandardError = true, RedirectStandardOutput = true };
            start.Environment["DISPLAY"] = $":{display}";
            start.Environment["SDL_AUDIODRIVER"] = "dummy";
            start.Environment["XDG_RUNTIME_DIR"] = runtimeDir;
            // Without this, SDL could pick a running Wayland session and never notice the X server
            // going.
            start.Environment.Remove("WAYLAND_DISPLAY");
            using var app = Process.Start(start)!;
            // Reading starts before the waits, so the program cannot block on a full error pipe.
            var errors = app.StandardError.ReadToEndAsync();
            await Task.Delay(3000); // up and drawing
            // The error text is awaited only if the program has ended, since reading to the end
            // would otherwise not finish.
            Assert.False(app.HasExited, "the program ended before the display went: " + (app.HasExited ? await errors : ""));
            xvfb.Kill();
            Assert.True(app.WaitForExit(15000), "the program did not end when its display went");
            var lines = (await errors).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            Assert.Equal(SdlDesktopHost.ExitDisplayLost, app.ExitCode);
            // One line says it (a line about the missing sound card may come before, at start).
            Assert.Equal("Plinkaboo: the display was lost (the X server connection closed); exiting.", lines[^1]);
            Assert.Single(lines, l => l.Contains("display") || l.Contains("XIO") || l.Contains("X server"));
        }
        finally
        {
            if (!xvfb.HasExited) xvfb.Kill();
            Directory.Delete(runtimeDir, true);
        }
    }
}
