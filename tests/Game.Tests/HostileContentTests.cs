/*
 * Starts the whole application on damaged copies of its content and checks that it still reaches
 * the menu and can be played. The theory copies the shipped bundles and sounds to temporary
 * folders, damages the copy as the case name says, and hands both folders to Play on a worker
 * thread. Play waits for the menu, tries the damaged screen if there is one, then goes to the
 * music screen and back. Finally it checks that the log holds some warnings, but not a flood of
 * them. The copies are deleted at the end, whatever the outcome.
 */
using System.Runtime.InteropServices;
using System.Text;
using Game.Main.View;
using Plinkaboo.Engine;
using static Game.Main.Controller.SceneController;

namespace Plinkaboo.Game.Tests;

/// <summary>
/// The shipped content with one file made hostile, as an attacker or a clumsy copy would leave it:
/// records that point at themselves, a changed enum name, things that are not files, a component
/// no template may create, the splash or the cover gone. The application must log it, reach the
/// menu, and play: a screen change there and back.
/// </summary>
public class HostileContentTests
{
    static readonly string Shipped = ClientConfig.DefaultRootPath;
    static readonly string ShippedAudio = AudioClipStore.DefaultPath;

    /// <summary>
    /// The C library's call for making a named pipe; it returns 0 on success and fails if the path
    /// exists, so callers delete the file first. The theory returns early on systems other than
    /// Linux, where this and /dev/zero cannot be relied on.
    /// </summary>
    [DllImport("libc")]
    static extern int mkfifo(string path, uint mode);

    static string Copy(string from) => Fixtures.CopyFolder(from, "plinkaboo-hostile-");

    /// <summary>A shipped bundle rebuilt with one asset's payload replaced.</summary>
    static byte[] Rebuilt(string path, Func<BundleEntry, byte[], byte[]> edit)
    {
        // The bundle is read in full before anything is written, so the result may go back to the
        // same path. Each payload is passed to edit as a fresh array, which edit may change in
        // place or replace with one of another length, as the writer lays the bundle out anew.
        var contents = BundleReader.ReadFile(path);
        var w = new BundleWriter(contents.BundleName);
        foreach (var e in contents.Entries) w.Add(e.Name, e.Kind, edit(e, contents.Payload(e).ToArray()));
        return w.ToArray();
    }

    /// <summary>A sprite payload that names <paramref name="texture"/> instead of its atlas.</summary>
    static byte[] Renamed(byte[] sprite, string texture)
    {
        // The payload starts with a two-byte length and the name in UTF-8. For an old name of 6
        // bytes the rest begins at 2 + 6 = 8 and is kept unchanged behind the new name.
        int oldLength = BitConverter.ToUInt16(sprite, 0);
        var name = Encoding.UTF8.GetBytes(texture);
        return [.. BitConverter.GetBytes((ushort)name.Length), .. name, .. sprite[(2 + oldLength)..]];
    }

    static byte[] Replaced(byte[] bytes, string from, string to)
    {
        // Only the first match is overwritten, in place and without moving what follows. Callers
        // pass texts of equal length, so that offsets and lengths stored elsewhere in the file
        // still fit.
        int at = bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes(from));
        Assert.True(at >= 0, $"no {from} to change");
        var copy = (byte[])bytes.Clone();
        Encoding.UTF8.GetBytes(to).CopyTo(copy, at);
        return copy;
    }

    /// <summary>
    /// Each name must match a case label in the switch below. One without a label falls to the
    /// default, which removes both splash and cover.
    /// </summary>
    public static TheoryData<string> Cases => new()
    {
        "a menu sprite names itself", "two menu sprites name each other", "an enum name of the cover changed", "a huge texture in the menu's atlas",
        "/dev/zero as the menu's sprites", "1 GB of junk as the manifest", "a named pipe as a play screen", "a named pipe as a sound pack",
        "an application root in a play screen", "an enum name of a play screen changed", "the splash missing", "the splash damaged", "the cover missing", "splash and cover missing",
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task TheAppLogsTheFileReachesTheMenuAndPlays(string what)
    {
        if (!OperatingSystem.IsLinux()) return;
        var content = Copy(Shipped);
        var audio = Copy(ShippedAudio);
        try
        {
            string Bundle(string name) => Path.Combine(content, name);
            string menuSprites = Bundle("assets/sprite/menu");
            var sprites = BundleReader.ReadFile(menuSprites).Entries.Where(e => e.Kind == AssetKind.Sprite).Select(e => e.Name).ToArray();
            // MAIN stands for no damaged play screen, and Play then skips the attempt to open one.
            ViewType damagedScreen = ViewType.MAIN;
            switch (what)
            {
                case "a menu sprite names itself":
                    File.WriteAllBytes(menuSprites, Rebuilt(menuSprites, (e, p) => e.Name == sprites[0] ? Renamed(p, e.Name) : p));
                    break;
                case "two menu sprites name each other":
                    File.WriteAllBytes(menuSprites, Rebuilt(menuSprites, (e, p) => e.Name == sprites[0] ? Renamed(p, sprites[1]) : e.Name == sprites[1] ? Renamed(p, sprites[0]) : p));
                    break;
                case "an enum name of the cover changed":
                    File.WriteAllBytes(Bundle("prefabs/ui/loadingview"), Replaced(File.ReadAllBytes(Bundle("prefabs/ui/loadingview")), "InOutSine", "InO/tSine"));
                    break;
                case "a huge texture in the menu's atlas":
                    File.WriteAllBytes(menuSprites, Rebuilt(menuSprites, (e, p) =>
                    {
                        // Sets the first four bytes to 2147483647 while the payload keeps its real
                        // length. Writing in place is enough, because p is already a copy.
                        if (e.Kind == AssetKind.Texture) BitConverter.TryWriteBytes(p.AsSpan(0), 0x7FFFFFFFu);
                        return p;
                    }));
                    break;
                // Reading /dev/zero never reaches an end, so a reader that waits for the end of
                // the file would not stop.
                case "/dev/zero as the menu's sprites": File.Delete(menuSprites); File.CreateSymbolicLink(menuSprites, "/dev/zero"); break;
                case "1 GB of junk as the manifest":
                    // SetLength gives the file its size without the test writing a gigabyte of
                    // data.
                    using (var f = File.Create(Bundle("StreamingAssets"))) f.SetLength(1L << 30);
                    break;
                case "a named pipe as a play screen":
                    damagedScreen = ViewType.BALLOON;
                    File.Delete(Bundle("prefabs/ui/balloonview"));
                    // C# has no octal literals, so the mode 644 is parsed in base 8. Opening a
                    // pipe for reading blocks while nobody writes to it, which is what the time
                    // limit below guards against.
                    Assert.Equal(0, mkfifo(Bundle("prefabs/ui/balloonview"), Convert.ToUInt32("644", 8)));
                    break;
                case "a named pipe as a sound pack":
                    File.Delete(Path.Combine(audio, "menu.pak"));
                    Assert.Equal(0, mkfifo(Path.Combine(audio, "menu.pak"), Convert.ToUInt32("644", 8)));
                    break;
                case "an application root in a play screen":
                    damagedScreen = ViewType.BALLOON;
                    // The four spaces pad the new text to the 12 characters of the old one. They
                    // fall outside the quotes, where JSON ignores them, so the template still
                    // parses and only the component type differs.
                    File.WriteAllBytes(Bundle("prefabs/ui/balloonview"), Rebuilt(Bundle("prefabs/ui/balloonview"), (e, p) =>
                        e.Kind == AssetKind.Template ? Replaced(p, "\"LayoutRect\"", "\"Client\"    ") : p));
                    break;
                case "an enum name of a play screen changed":
                    damagedScreen = ViewType.BALLOON;
                    File.WriteAllBytes(Bundle("prefabs/ui/balloonview"), Rebuilt(Bundle("prefabs/ui/balloonview"), (e, p) =>
                        e.Kind == AssetKind.Template ? Replaced(p, "\"Circle\"", "\"Cir/le\"") : p));
                    break;
                case "the splash missing": File.Delete(Bundle("prefabs/ui/splashview")); break;
                case "the splash damaged": File.WriteAllBytes(Bundle("prefabs/ui/splashview"), Replaced(File.ReadAllBytes(Bundle("prefabs/ui/splashview")), "InOutSine", "InOutSin/")); break;
                case "the cover missing": File.Delete(Bundle("prefabs/ui/loadingview")); break;
                default:
                    File.Delete(Bundle("prefabs/ui/splashview"));
                    File.Delete(Bundle("prefabs/ui/loadingview"));
                    break;
            }
            // On a worker with a time limit: a read that blocks must fail the test, not hang it.
            await Task.Run(() => Play(content, audio, damagedScreen, what)).WaitAsync(TimeSpan.FromSeconds(120));
        }
        finally
        {
            // Also runs after a failure or a timeout. Recursive deletion removes the link to
            // /dev/zero itself, not its target.
            Directory.Delete(content, true);
            Directory.Delete(audio, true);
        }
    }

    static void Play(string content, string audio, ViewType damagedScreen, string what)
    {
        // The host does not own a folder that was passed in, so the caller deletes it. With start
        // set to false no frame runs before the allocation count is taken, and screens set to true
        // lets the client create its controller.
        using var game = new GameHost(content, start: false, screens: true, audioStore: audio);
        var app = new AppDriver(game, 7);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.True(app.Settle(1500), $"{what}: the menu was not reached");
        Assert.IsType<MainView>(app.Clr.ContentView);
        // The limit is 400 × 2^20 bytes, so loading the 1 GB manifest whole would exceed it. Only
        // this thread's allocations count, so the frames must run on the thread that took the
        // first reading.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 400L << 20, $"{what}: {GC.GetAllocatedBytesForCurrentThread() - before >> 20} MB allocated on the way to the menu");

        if (damagedScreen != ViewType.MAIN)
        {
            // That screen cannot open: the child is taken back to the menu behind the cover.
            var root = Client.Instance;
            app.Clr.OpenView(damagedScreen, null);
            Assert.True(app.Settle(900), $"{what}: nothing came back after the screen failed");
            Assert.IsType<MainView>(app.Clr.ContentView);
            Assert.Same(root, Client.Instance); // no second application root came out of the template
        }
        app.Clr.OpenView(ViewType.MUSIC, null);
        Assert.True(app.Settle(600), $"{what}: a play screen did not open");
        app.Fidget(30);
        app.Clr.OpenView(ViewType.MAIN, null);
        Assert.True(app.Settle(600), $"{what}: the menu did not open again");
        Assert.Empty(app.Failures);
        // Said each time the file is needed, at most twice for each of the six or so screens
        // loaded, never once for each of its records (the menu's template names 27 sprites).
        var said = game.Log.Lines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Message).ToList();
        // Silence fails too: each case damages something the run needs, and the log has to say so.
        Assert.NotEmpty(said);
        Assert.True(said.Count <= 12, $"{what}: {said.Count} lines:\n{string.Join("\n", said)}");
    }
}
