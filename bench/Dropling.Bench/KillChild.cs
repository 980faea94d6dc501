using System.Diagnostics;
using System.Globalization;
using System.Text;
using Dropling.Game;
using Dropling.Game.Gameplay;
using Dropling.Game.Online;
using Dropling.Game.Progression;
using Dropling.Game.Screens.Framework;
using Dropling.Platform;
using Dropling.Platform.Online;
using Dropling.Platform.Storage;

namespace Dropling.Bench;

/// The process the kill playtest starts and kills: one headless session on a data folder, with the
/// preferences file and durable writer the desktop game uses, against the parent's service. It
/// never ends by itself; it plays until it is killed.
///
///   playtest-child --data DIR --seed S --service URL --device ID [--life N] [--speed X]
///
/// Everything the parent needs goes to stdout, one line per write call, so a line is either out
/// whole before the kill or not at all:
///   start SEQ DIGEST FIELDS     the profile the game settled on after starting (after its merge)
///   saving SEQ DIGEST FIELDS    a durable save of this content begins
///   saved SEQ DIGEST FIELDS     that save returned and the store is clean
///   moment NAME                 where the session is (page, run, hatch, upload, language, …)
///   log LEVEL TEXT              every warning and error line of the game
public static class KillChild
{
    public const string Command = "playtest-child";

    public static int Run(string[] args)
    {
        string? data = null, service = null, device = null;
        int seed = 1, life = 0;
        double speed = 20;
        for (int i = 1; i + 1 < args.Length; i += 2)
        {
            var v = args[i + 1];
            switch (args[i])
            {
                case "--data": data = v; break;
                case "--service": service = v; break;
                case "--device": device = v; break;
                case "--seed": seed = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--life": life = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--speed": speed = double.Parse(v, CultureInfo.InvariantCulture); break;
                default: Console.Error.WriteLine("unknown option: " + args[i]); return 2;
            }
        }
        if (data is null || service is null || device is null)
        {
            Console.Error.WriteLine("usage: " + Command + " --data DIR --seed S --service URL --device ID [--life N] [--speed X]");
            return 2;
        }
        var output = new ChildOutput();
        var log = new ReportingLog(output);
        Log.Fallback = log;
        var prefs = new ReportingPreferences(new PreferencesStore(Path.Combine(data, "prefs.json")), output);
        var engine = new Engine(new EngineServices
        {
            Clock = new ManualClock(),
            Preferences = prefs,
            Log = log,
            Seed = seed * 1000 + life,
            Audio = new RunMeasure.SilentAudio(),
            Network = new FixedNetwork(true),
            Http = new Dropling.Platform.Net.HttpGetClient(),
            Device = new DeviceInfo { DeviceId = device, CultureName = "en-GB", SystemLanguage = "English", DataPath = data },
        });
        var address = new Uri(service.EndsWith('/') ? service : service + "/");
        engine.SetService(new BackendStartup { Settled = true });
        engine.SetService(new BackendAddress(address.ToString().TrimEnd('/')));
        engine.SetService<IBackendClient>(new ReportingBackend(new BackendClient(address, engine.Queue), output));
        var driver = new KillDriver(engine, seed, life);
        GameBoot.Start(engine, driver.Boot(data));
        var moments = new MomentWatch(output);
        bool started = false;
        var wall = Stopwatch.StartNew();
        double gameSeconds = 0;
        while (true)
        {
            engine.Tick(1f / 60);
            engine.EndFrame();
            gameSeconds += 1.0 / 60;
            if (!started && driver.Settled())
            {
                started = true;
                output.Line(prefs.Report("start"));
            }
            moments.Look(engine);
            driver.Frame();
            // Paced against the wall clock: answers from the service take real time, and the game's
            // own waits for them are counted in game time.
            double ahead = gameSeconds / speed - wall.Elapsed.TotalSeconds;
            if (ahead > 0.001) Thread.Sleep(TimeSpan.FromSeconds(ahead));
        }
    }

    /// Lines to stdout, each in one write call, under a lock (saves and log lines can come from
    /// other threads).
    public sealed class ChildOutput
    {
        readonly Stream _out = Console.OpenStandardOutput();
        readonly Lock _gate = new();

        public void Line(string text)
        {
            var bytes = Encoding.UTF8.GetBytes(text.Replace('\n', ' ').Replace('\r', ' ') + "\n");
            lock (_gate)
            {
                _out.Write(bytes);
                _out.Flush();
            }
        }
    }

    sealed class ReportingLog(ChildOutput output) : ILogSink
    {
        public void Write(LogLevel level, string message)
        {
            if (level == LogLevel.Info) return;
            output.Line("log " + (level == LogLevel.Error ? "error " : "warning ") + message);
        }
    }

    /// The real store with a report around each save: "saving" before the write starts, "saved"
    /// once it returned clean. Changes and saves share one lock, so the reported content is
    /// exactly the content written.
    public sealed class ReportingPreferences(PreferencesStore store, ChildOutput output) : IPreferences, IUtf8Preferences
    {
        readonly Lock _gate = new();
        long _sequence;

        public PreferencesStore Store => store;

        public string Report(string kind)
        {
            lock (_gate) return KillState.Of(store).Line(kind, _sequence);
        }

        public void Save()
        {
            lock (_gate)
            {
                if (!store.IsDirty) return;
                var state = KillState.Of(store);
                _sequence++;
                output.Line(state.Line("saving", _sequence));
                store.Save();
                if (!store.IsDirty) output.Line(state.Line("saved", _sequence));
            }
        }

        public int GetInt(string key, int defaultValue = 0) => store.GetInt(key, defaultValue);
        public float GetFloat(string key, float defaultValue = 0) => store.GetFloat(key, defaultValue);
        public string GetString(string key, string defaultValue = "") => store.GetString(key, defaultValue);
        public bool HasKey(string key) => store.HasKey(key);

        public void SetInt(string key, int value)
        {
            lock (_gate) store.SetInt(key, value);
            if (key == GameBoot.LanguageKey) output.Line("moment language");
        }

        public void SetFloat(string key, float value) { lock (_gate) store.SetFloat(key, value); }
        public void SetString(string key, string value) { lock (_gate) store.SetString(key, value); }
        public void SetStringUtf8(string key, ReadOnlySpan<byte> utf8) { lock (_gate) store.SetStringUtf8(key, utf8); }
        public void DeleteKey(string key) { lock (_gate) store.DeleteKey(key); }
    }

    /// The game's client with the uploads of the profile marked as moments.
    sealed class ReportingBackend(IBackendClient inner, ChildOutput output) : IBackendClient
    {
        public string? TitleId { get => inner.TitleId; set => inner.TitleId = value; }
        public string PlayFabId => inner.PlayFabId;
        public bool IsLoggedIn => inner.IsLoggedIn;

        public void LoginWithDeviceId(string deviceId, bool createAccount, string? region, Action<LoginResult> onSuccess, Action<BackendError> onError) =>
            inner.LoginWithDeviceId(deviceId, createAccount, region, onSuccess, onError);
        public void GetPlayerProfile(string playFabId, Action<PlayerProfile> onSuccess, Action<BackendError> onError) =>
            inner.GetPlayerProfile(playFabId, onSuccess, onError);
        public void UpdateUserTitleDisplayName(string displayName, Action<string> onSuccess, Action<BackendError> onError) =>
            inner.UpdateUserTitleDisplayName(displayName, onSuccess, onError);
        public void GetUserData(string playFabId, IReadOnlyList<string>? keys, Action<Dictionary<string, UserDataRecord>> onSuccess, Action<BackendError> onError) =>
            inner.GetUserData(playFabId, keys, onSuccess, onError);

        public void UpdateUserData(IReadOnlyDictionary<string, string> data, UserDataPermission permission, Action onSuccess, Action<BackendError> onError)
        {
            output.Line("moment upload");
            inner.UpdateUserData(data, permission, () => { output.Line("moment uploaded"); onSuccess(); }, onError);
        }

        public void UpdatePlayerStatistics(IReadOnlyList<StatisticUpdate> statistics, Action<IReadOnlyList<StatisticUpdate>> onSuccess, Action<BackendError> onError) =>
            inner.UpdatePlayerStatistics(statistics, onSuccess, onError);
        public void GetLeaderboard(string statisticName, int startPosition, int maxResultsCount, Action<List<PlayerLeaderboardEntry>> onSuccess, Action<BackendError> onError) =>
            inner.GetLeaderboard(statisticName, startPosition, maxResultsCount, onSuccess, onError);
        public void GetLeaderboardAroundPlayer(string statisticName, int maxResultsCount, Action<List<PlayerLeaderboardEntry>> onSuccess, Action<BackendError> onError) =>
            inner.GetLeaderboardAroundPlayer(statisticName, maxResultsCount, onSuccess, onError);
        public void RegisterForPush(string deviceToken, bool sendPushNotificationConfirmation, string? confirmationMessage, Action onSuccess, Action<BackendError> onError) =>
            inner.RegisterForPush(deviceToken, sendPushNotificationConfirmation, confirmationMessage, onSuccess, onError);
    }

    /// Reports the page on top and the run's state whenever they change.
    sealed class MomentWatch(ChildOutput output)
    {
        string _last = "";

        public void Look(Engine engine)
        {
            var game = GameManager.instance;
            var page = PageManager.instance?.CurPage;
            string now = page is { IsOpen: true } ? "page:" + page.PageName
                : game?.GameStatus == GameManager.StateRunning ? "run"
                : game?.GameStatus == GameManager.StateOver ? "run-over"
                : "scene";
            if (now == _last) return;
            _last = now;
            output.Line("moment " + now);
        }
    }
}
