using Game.Main.Controller;
using Game.Manager;
using Plinkaboo.Engine;
using Plinkaboo.Engine.Headless;

namespace Plinkaboo.Game.Headless;

public sealed class AppHostOptions
{
    /// <summary>The engine host's own options (screen size, rendering, seed, audio capture, clip store).</summary>
    public HeadlessOptions Engine { get; init; } = new();
    /// <summary>The folder the bundles are read from; null for content/ next to the executable, as the application ships.</summary>
    public string? ContentFolder { get; init; }
    /// <summary>The platform the application believes it runs on (the desktop build's mouse finger, loader limits, bundle unloading).</summary>
    public PlatformType Platform { get; init; } = PlatformType.PC;
    /// <summary>Log what goes wrong; a check wants to read why.</summary>
    public bool ShowLog { get; init; } = true;
    /// <summary>Start the application (the root <see cref="global::Client"/>); off, only the start scene is built.</summary>
    public bool StartClient { get; init; } = true;
}

/// <summary>
/// The whole application in the headless host. The application's services are process-wide
/// singletons that live as long as the program does, so a second run in one process would find
/// the first run's managers bound to a dead scene: this host forgets them before it starts and
/// again when it is disposed (<see cref="ResetSingletons"/>). One at a time per process.
/// </summary>
public sealed class AppHost : IDisposable
{
    public AppHost(AppHostOptions? options = null)
    {
        Options = options ?? new AppHostOptions();
        ResetSingletons();
        ClientConfig.Configure(Options.Platform, Options.ContentFolder ?? ClientConfig.DefaultRootPath);
        ClientConfig.showLog = Options.ShowLog;
        Host = new HeadlessHost(Options.Engine);
        if (Options.StartClient) StartScene.BuildApplication(Host.Runtime);
        else StartScene.Build(Host.Runtime);
    }

    public AppHostOptions Options { get; }
    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;

    /// <summary>The screen controller, once start-up has made it.</summary>
    public SceneController? Controller => global::Client.Instance?.Controller;

    /// <summary>The audio manager's looping music channel; none before the manager exists or without a main camera.</summary>
    public SoundVoice? MusicChannel => AudioManager.Existing?.MusicChannel;

    /// <summary>The audio manager's ring of short-sound channels, in ring order; empty before the manager exists.</summary>
    public IReadOnlyList<AudioPlayer> RingChannels => AudioManager.Existing?.RingChannels ?? Array.Empty<AudioPlayer>();

    /// <summary>
    /// Forgets every singleton and the global event table, and puts the shipped configuration back
    /// (content next to the executable, desktop platform, logging off), so the next start is a first start.
    /// </summary>
    public static void ResetSingletons()
    {
        Singletons.ResetAll();
        ClientConfig.Configure(PlatformType.PC, ClientConfig.DefaultRootPath);
        ClientConfig.showLog = false;
    }

    public void Dispose()
    {
        Host.Dispose();
        ResetSingletons();
    }
}
