using Game.Main.View;
using Plinkaboo.Engine;
using static Game.Main.Controller.SceneController;

namespace Plinkaboo.Game.Tests;

/// <summary>
/// The shipped content damaged in every way a disk or a download can damage it: each bundle
/// deleted, cut short, a byte changed; the manifest gone; the sound store missing or corrupt. The
/// application must never fail or stop stepping: it logs, a screen whose template cannot be read
/// goes back to the menu, and a menu that cannot be read leaves the cover up, trying again at each
/// touch. PLINKABOO_FAULT_POINTS sets how many places of each file are damaged (default 1).
/// </summary>
public class FaultTests
{
    static readonly string Shipped = ClientConfig.DefaultRootPath;

    public static TheoryData<string> Bundles()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.EnumerateFiles(Shipped, "*", SearchOption.AllDirectories).Order())
        {
            var rel = Path.GetRelativePath(Shipped, f).Replace('\\', '/');
            if (rel.StartsWith('.')) continue;
            data.Add(rel);
        }
        return data;
    }

    static string CopyContent() => Fixtures.CopyFolder(Shipped, "plinkaboo-fault-");

    /// <summary>Runs the application on the content: to the menu, through every screen and back.</summary>
    static void Run(string content, string? audioStore = null)
    {
        using var game = new GameHost(content, start: false, screens: true, audioStore: audioStore);
        var app = new AppDriver(game, 5);
        bool menu = app.Settle(900);
        if (menu)
        {
            foreach (var screen in AppDriver.Screens)
            {
                app.Clr.OpenView(screen, null);
                // The screen, or the menu again if the screen cannot be read; never the cover for good.
                Assert.True(app.Settle(400), $"{screen}: the cover is still up");
                app.Fidget(20);
            }
        }
        else
        {
            game.Step(300); // stuck before the menu (its template is damaged): it still runs
            app.Fidget(20);
            game.Step(100);
        }
        Assert.Empty(app.Failures);
    }

    static IEnumerable<int> Points(int length)
    {
        int n = int.TryParse(Environment.GetEnvironmentVariable("PLINKABOO_FAULT_POINTS"), out var p) ? Math.Max(1, p) : 1;
        for (int i = 1; i <= n; i++) yield return (int)((long)length * i / (n + 1));
    }

    [Theory]
    [MemberData(nameof(Bundles))]
    public void EachShippedBundleDeletedCutShortOrChangedIsLoggedAndNeverFails(string bundle)
    {
        var original = File.ReadAllBytes(Path.Combine(Shipped, bundle));
        var variants = new List<(string what, byte[]? bytes)> { ("deleted", null) };
        foreach (var at in Points(original.Length))
        {
            variants.Add(($"cut at {at}", original[..at]));
            var flipped = (byte[])original.Clone();
            flipped[at] ^= 0x5A;
            variants.Add(($"byte {at} changed", flipped));
        }
        foreach (var (what, bytes) in variants)
        {
            var dir = CopyContent();
            try
            {
                var path = Path.Combine(dir, bundle);
                if (bytes == null) File.Delete(path);
                else File.WriteAllBytes(path, bytes);
                Run(dir);
            }
            catch (Exception e)
            {
                throw new Exception($"{bundle} {what}: {e.Message}", e);
            }
            finally
            {
                Directory.Delete(dir, true);
            }
        }
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("empty")]
    [InlineData("cut short")]
    [InlineData("changed")]
    public void ADamagedSoundStoreSilencesWhatItMustAndNothingFails(string damage)
    {
        // The store is a folder of packs: copy it, then damage its largest pack (the menu's music),
        // or take the whole folder away.
        var shipped = AudioClipStore.DefaultPath;
        var store = Directory.CreateTempSubdirectory("plinkaboo-fault-audio-").FullName;
        var dir = store;
        if (damage == "missing") store = Path.Combine(store, "none");
        else
        {
            foreach (var pack in Directory.GetFiles(shipped, "*" + AudioClipStore.PackExtension))
                File.Copy(pack, Path.Combine(store, Path.GetFileName(pack)));
            var largest = Directory.GetFiles(store).OrderByDescending(f => new FileInfo(f).Length).First();
            var bytes = File.ReadAllBytes(largest);
            switch (damage)
            {
                case "empty": File.WriteAllBytes(largest, Array.Empty<byte>()); break;
                case "cut short": File.WriteAllBytes(largest, bytes[..(bytes.Length / 2)]); break;
                default:
                    bytes[bytes.Length / 3] ^= 0x5A;
                    File.WriteAllBytes(largest, bytes);
                    break;
            }
        }
        try { Run(Shipped, store); }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void WithoutAnAudioDeviceTheGameGoesOnAndTheMenuStillOpens()
    {
        using var game = new GameHost(Shipped, start: false, screens: true);
        game.Runtime.Audio.SetOutput(new DiscardAudioOutput());
        var app = new AppDriver(game, 3);
        Assert.True(app.Settle());
        Assert.IsType<MainView>(app.Clr.ContentView);
        Assert.Empty(app.Failures);
    }
}
