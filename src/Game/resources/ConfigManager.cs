using System.Collections;
using Game.Const;
using Game.Core;
using Game.Main.Event;
using Plinkaboo.Engine;

namespace Game.Manager
{
    /// <summary>
    /// Reads the configuration files of the bundle "prefabs/config/gameconfig", undoes their
    /// scramble and hands each to <see cref="ParserConfig"/>, a slice of files per frame so that a
    /// large bundle does not stall a frame; "game.parse_config" reports (done, parsed, total) at
    /// every pause and at the end. <see cref="LoadConfig"/> delivers the first file of another
    /// configuration bundle as a readable stream. Bundles are closed once their files are taken
    /// (the files stay usable), so the same bundle can be loaded again.
    /// </summary>
    public class ConfigManager : Singleton<ConfigManager>
    {
        public const string GAME_CONFIG = "prefabs/config/gameconfig";
        /// <summary>Files parsed before a slice may pause.</summary>
        const int FILES_PER_SLICE = 11;
        /// <summary>After the first slice, the chance in a hundred of pausing after each file.</summary>
        const int PAUSE_CHANCE = 20;
        static readonly Delay ParsePause = new(0.04f);

        public int loadedNum;
        public int waitSign;
        public TextBlob[] txtScript = Array.Empty<TextBlob>();
        public int index;
        public int scriptNum;

        public ConfigManager() : base("ConfigManager") { }

        public override void Init()
        {
            loadedNum = 0;
            waitSign = 0;
            Client.Running.StartRoutine(StartLoadConfig());
        }

        public IEnumerator StartLoadConfig()
        {
            var request = ClientConfig.OpenBundle(ClientConfig.GetPath(GAME_CONFIG));
            yield return request;
            var bundle = request.assetBundle;
            if (!bundle)
            {
                Trace.LogError("configuration bundle could not be loaded: " + GAME_CONFIG);
                yield break;
            }
            txtScript = bundle.LoadAllTextAssets();
            bundle.Close(false);
            scriptNum = txtScript.Length;
            if (scriptNum == 0)
            {
                // Nothing to parse is still the end of parsing: whoever waits for it goes on.
                Trace.LogWarning("configuration bundle holds no files: " + GAME_CONFIG);
                FireProgress(true);
                yield break;
            }
            StartParseConfig();
        }

        public void LoadConfig(string configName)
        {
            Client.Running.StartRoutine(StartLoadConfigByName(configName));
        }

        /// <summary>Fires "load.load_complete" with the first file, unscrambled, as a memory stream at 0; or "load.load_error".</summary>
        public IEnumerator StartLoadConfigByName(string configName)
        {
            string name = PathConst.CONFIG + configName;
            var request = ClientConfig.OpenBundle(ClientConfig.GetPath(name));
            yield return request;
            var bundle = request.assetBundle;
            TextBlob[]? files = null;
            if (bundle)
            {
                files = bundle.LoadAllTextAssets();
                bundle.Close(false);
            }
            if (files == null || files.Length == 0)
            {
                Trace.LogError("configuration bundle could not be loaded: " + name);
                Fire(new BaseEvent(LoadEvent.LOAD_ERROR));
                yield break;
            }
            var stream = new MemoryStream(DeEncrypt(CopyOf(files[0])), writable: false);
            Fire(new BaseEvent(LoadEvent.LOAD_COMPLETE, stream));
        }

        /// <summary>Parses from <see cref="index"/> on until the slice pauses or every file is done.</summary>
        public void StartParseConfig()
        {
            while (index < scriptNum)
            {
                var file = txtScript[index];
                ParserConfig((file.name + ".bytes").ToLowerInvariant(), DeEncrypt(CopyOf(file)));
                loadedNum++;
                waitSign++;
                index++;
                if (loadedNum >= scriptNum)
                {
                    FireProgress(true);
                    return;
                }
                if (waitSign < FILES_PER_SLICE) continue;
                if (Rand.Range(0, 100) < PAUSE_CHANCE)
                {
                    waitSign = 0;
                    FireProgress(false);
                    Client.Running.StartRoutine(WaitParseXML());
                    return;
                }
            }
        }

        public IEnumerator WaitParseXML()
        {
            yield return ParsePause;
            StartParseConfig();
        }

        /// <summary>The per-file step: no file of ours has a reader yet, so each is only named in the log.</summary>
        public void ParserConfig(string name, byte[] buffer)
        {
            using var ms = new MemoryStream(buffer, writable: false);
            ms.Position = 0;
            if (name == "item.bytes") return;
            EngineLog.Info("configuration file without a reader: " + name);
        }

        /// <summary>Undoes the scramble in place and returns the same array.</summary>
        public byte[] DeEncrypt(byte[] data) => ConfigScramble.Apply(data);

        /// <summary>
        /// A copy to unscramble: a text asset's bytes are its own array, and unscrambling that in
        /// place would leave the asset changed, so that reading it a second time scrambles it back.
        /// </summary>
        static byte[] CopyOf(TextBlob file) => (byte[])file.bytes.Clone();

        void FireProgress(bool done) => Fire(new BaseEvent(GameEvent.PARSE_CONFIG, new object[] { done, loadedNum, scriptNum }));
    }
}
