/*
 * Runs the whole application through AppHost and checks it from outside. One test steps frames
 * until the main menu is open with the loading cover closed, taps a button by its scene path and
 * waits for another view. The other starts two hosts in turn and compares AudioManager, Client and
 * ClientConfig between them. Those are process-wide state, so the first host has to be disposed
 * before the second starts.
 */
using Game.Const;
using Game.Main.View;
using Game.Manager;
using Plinkaboo.Engine;
using Plinkaboo.Engine.Headless;
using Plinkaboo.Game.Headless;

namespace Plinkaboo.Game.Tests;

/// <summary>The application run from outside through its headless helper, as a tool or check would.</summary>
public class AppHostTests
{
    const string Menu = "Canvas/UILayer/MainView";

    [Fact]
    public void TheShippedAppOpensItsMenuAndATapByPathIsHeardOnTheRingAndOpensTheActivity()
    {
        using var app = new AppHost(new AppHostOptions { Engine = new HeadlessOptions { CaptureAudio = false } });
        Assert.Empty(app.RingChannels); // nothing made before the first frame
        Assert.True(app.Host.StepUntil(() => app.Controller?.ContentView is MainView { IsOpen: true } && !app.Controller.LoadingView.Required().IsOpen, 1500));
        Assert.Equal(AudioConst.MUSIC_MAIN_VIEW, app.MusicChannel.Required().clip?.name);
        Assert.True(app.MusicChannel.isPlaying);

        app.Host.Tap(Menu + "/ScrollRect/Grid/BtnMusicalGroup"); // the button centred on a first start

        // The sound may sit on any channel of the ring, so the check searches them all for one
        // that is both playing and holding the touch clip.
        Assert.Contains(app.RingChannels, c => c.source.Required().isPlaying && c.source.Required().clip?.name == AudioConst.TOUCH);
        Assert.True(app.Host.StepUntil(() => app.Controller.Required().ContentView is { IsOpen: true } v && v is not MainView && app.Host.Find("Canvas/UILayer/MusicalGroupView") != null, 600));
    }

    [Fact]
    public void EachRunStartsFromFreshSingletonsWithItsOwnContentFolderAndPlatformAndLeavesTheShippedOnesBehind()
    {
        var empty = Directory.CreateTempSubdirectory("plinkaboo-apphost-").FullName;
        try
        {
            AudioManager? first;
            using (var app = new AppHost(new AppHostOptions { ContentFolder = empty, Platform = PlatformType.Editor }))
            {
                // A few frames let start-up create the singletons and look for the manifest, so
                // its warning is in the log before it is checked.
                app.Host.Step(5);
                first = AudioManager.Existing;
                Assert.NotNull(first);
                Assert.Equal(PlatformType.Editor, ClientConfig.PLATFORM);
                // The manifest was looked for in the given folder, missed, and said so.
                Assert.True(app.Host.Log.Contains(LogLevel.Warning, Path.Combine(empty, "StreamingAssets")));
            }
            // Leaving the using block disposed the host, which is what clears the singletons and
            // puts the ClientConfig values back.
            Assert.Null(AudioManager.Existing);
            Assert.Null(Client.Instance);
            Assert.Equal((PlatformType.PC, ClientConfig.DefaultRootPath, false), (ClientConfig.PLATFORM, ClientConfig.ROOT_PATH, ClientConfig.showLog));

            using var second = new AppHost();
            second.Host.Step();
            Assert.NotSame(first, AudioManager.Existing);
            Assert.Same(second.Host.Find("Main Camera").Required().Get<SoundVoice>(), second.MusicChannel);
        }
        finally
        {
            Directory.Delete(empty, true);
        }
    }
}
