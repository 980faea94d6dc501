using System.Diagnostics;
using System.Text;
using Dropling.Game.Gameplay;
using Dropling.Game.Online;
using Dropling.Game.Progression;
using Dropling.Game.Scenes;
using Dropling.Game.Tests.Support;
using Dropling.Platform;
using Dropling.Platform.Audio;
using Dropling.Platform.Storage;

namespace Dropling.Playtest;

public sealed class SessionHostOptions
{
    /// The engine's random seed (the game's draws: eggs, floors).
    public int Seed { get; init; } = 1;
    /// This install's identifier: the account the service logs it in as.
    public string DeviceId { get; init; } = "bot-1";
    public string CultureName { get; init; } = "en-US";
    /// The service to play against; none plays offline.
    public Uri? Service { get; init; }
    /// A data folder holding the real preferences file ("prefs.json"), as the desktop keeps it; a
    /// profile already there is the one the game starts with. None keeps them in memory.
    public string? DataDir { get; init; }
    /// With the game's pictures; without them the stand-ins (faster to build).
    public bool Art { get; init; }
    /// Resources shared between hosts; none makes them per host.
    public Resources? Resources { get; init; }
    /// None: a device that records what played (fine for a session, it grows with it).
    public IAudioDevice? Audio { get; init; }
    /// Frame figures to add to (several sessions into one); none makes the host its own.
    public FrameStats? Stats { get; init; }
    /// After each frame the host waits until every call the game made to the service has its
    /// answer queued, so each answer lands in the frame after its call whatever the wall time
    /// and a seed replays the same session. Off: answers land whenever they arrive.
    public bool Lockstep { get; init; } = true;
    /// The longest a lockstep frame waits for the service's answers.
    public TimeSpan AnswerWait { get; init; } = TimeSpan.FromSeconds(10);
    /// Draws each frame between Tick and EndFrame, inside its timing, as a windowed game does;
    /// none keeps the frame headless.
    public Action<Engine>? Draw { get; init; }
    /// The text measures the layout uses (the drawing's own fonts); none means approximate ones.
    public IFontMetrics? Fonts { get; init; }
}

/// One start of the game, headless: the real play scene on a manual clock (1/60 s a frame), the
/// backend client against the given service (or none), an ad service that pays every rewarded
/// video it shows, preferences in memory or in the data folder's file, and an autopilot the bot
/// switches on to steer. Frames are timed (Tick and EndFrame, and the drawing between them when
/// the options give one).
///
/// For a crash and restart harness: `ProfileSaved` tells, after each save that reached the store
/// (durably, with a data folder), the "PlayerData" text it holds; a second host on the same data
/// folder starts where the first one's saves left off, and a bot given to it picks up from
/// whatever page the game opens.
public sealed class SessionHost : IDisposable
{
    readonly SignallingQueue _queue;
    readonly BackendClient? _client;
    readonly CountingBackend? _counted;
    readonly bool _lockstep;
    readonly TimeSpan _answerWait;
    readonly Action<Engine>? _draw;
    readonly WatchedPreferences _prefs;
    readonly bool[] _open;
    readonly long[] _openTicks;
    long _lastFrameTicks;

    public PlayHost Host { get; }
    public Engine Engine => Host.Engine;
    public PlayObjects Play => Host.Play;
    /// The ad service the game was given: every rewarded video it shows is paid.
    public FakeAdService Ads { get; }
    public SessionLog Log { get; } = new();
    public IPreferences Prefs => _prefs;
    /// The store on disk when the host has a data folder.
    public PreferencesStore? Store { get; }
    public FrameStats Stats { get; }
    /// Switched on by the bot while it lets the autopilot steer.
    public SceneObject Steering { get; private set; } = null!;
    public bool Online => _client is not null;

    /// After each save that reached the store: the "PlayerData" text it now holds. Raised on the
    /// game's thread, inside the frame that saved.
    public event Action<string>? ProfileSaved;

    /// Before each write of the data folder's store that has changes to write, with the store as
    /// it is about to be written: a crash harness notes the content that may be on disk next.
    public event Action<PreferencesStore>? SaveStarting;

    public SessionHost(SessionHostOptions options)
    {
        _queue = new SignallingQueue();
        Stats = options.Stats ?? new FrameStats();
        if (options.DataDir is { } dir)
        {
            Directory.CreateDirectory(dir);
            Store = new PreferencesStore(Path.Combine(dir, "prefs.json"));
        }
        _prefs = new WatchedPreferences(Store is null ? new MemoryPreferences() : Store, this);
        var ads = new FakeAdService { RewardedReady = true };
        var play = new PlayFixtureOptions
        {
            Seed = options.Seed, Art = options.Art, Reachable = options.Service is not null, Prefs = _prefs,
            DeviceId = options.DeviceId, CultureName = options.CultureName, AdService = ads,
            Resources = options.Resources, Audio = options.Audio, DataPath = options.DataDir,
            QueueFor = q => _queue.Over(q), Fonts = options.Fonts,
            BackendFor = options.Service is { } uri ? q => new CountingBackend(new BackendClient(uri, q)) : null,
        };
        _lockstep = options.Lockstep;
        _answerWait = options.AnswerWait;
        _draw = options.Draw;
        Host = new PlayHost(play, Log, (scene, objects) =>
            Steering = scene.Add("Steering").With(new Autopilot { Shaft = objects.Shaft }).Hidden());
        ads.PayThrough = Engine.Queue;
        Ads = ads;
        _counted = Engine.Service<Platform.Online.IBackendClient>() as CountingBackend;
        _client = _counted?.Inner;
        var pages = Play.Framework.PageManager.Page_List;
        _open = new bool[pages.Count];
        _openTicks = new long[pages.Count];
    }

    /// One frame, timed; page openings are noted with the frame they happened in.
    public void Frame()
    {
        int gen2 = GC.CollectionCount(2), gen0 = GC.CollectionCount(0);
        long steps = Engine.StepCount;
        long cpu0 = ThreadClock.Nanoseconds();
        long t0 = Stopwatch.GetTimestamp();
        Engine.Tick();
        _draw?.Invoke(Engine);
        Engine.EndFrame();
        long ticks = Stopwatch.GetTimestamp() - t0;
        double cpuMs = (ThreadClock.Nanoseconds() - cpu0) / 1e6;
        _lastFrameTicks = ticks;
        int stepped = (int)(Engine.StepCount - steps);
        var pages = Play.Framework.PageManager.Page_List;
        bool opened = false;
        for (int i = 0; i < _open.Length && i < pages.Count; i++)
        {
            bool open = pages[i].IsOpen;
            if (open && !_open[i])
            {
                Stats.PageOpened(pages[i].gameObject.Name, ticks);
                opened = true;
            }
            _open[i] = open;
        }
        var scope = Engine.UI.ActiveScope;
        var top = scope is not null && scope.gameObject.ActiveInHierarchy ? scope.gameObject.Name : "";
        var kind = top.Length > 0 ? FrameKind.Page : stepped > 0 ? FrameKind.RunStep : FrameKind.RunNoStep;
        Stats.Add(ticks, GC.CollectionCount(2) - gen2, GC.CollectionCount(0) - gen0, kind, top, opened, stepped, cpuMs);
        if (_lockstep && _counted is not null) AwaitAnswers();
    }

    /// Calls the answers of which did not come within the wait (the service hung): the lockstep
    /// gave up on them, and the session from there on depended on the wall time.
    public int AnswersLate { get; private set; }

    void AwaitAnswers()
    {
        long issued = _counted!.Issued;
        if (_queue.Posted >= issued) return;
        if (!_queue.WaitPosted(issued, _answerWait))
        {
            AnswersLate++;
            Log.Write(Platform.LogLevel.Warning, "lockstep: " + (issued - _queue.Posted) + " answers did not come within " + _answerWait.TotalSeconds + " s");
            _counted.Forgive(issued - _queue.Posted);
        }
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Frame();
    }

    public double LastFrameMs => _lastFrameTicks * 1000.0 / Stopwatch.Frequency;

    /// Blocks until an answer from another thread is queued for the game, or the time is up.
    public bool WaitForAnswer(TimeSpan timeout) => _queue.Wait(timeout);

    /// The close a quitting desktop makes: the preferences written.
    public void Dispose()
    {
        Engine.Preferences.Save();
        _client?.Dispose();
        _queue.Dispose();
    }

    void Saved()
    {
        var handlers = ProfileSaved;
        if (handlers is null) return;
        handlers(_prefs.GetString(PlayerManager.PrefsKey, ""));
    }

    /// The engine's queue, plus a signal and a count for each answer posted to it.
    sealed class SignallingQueue : IDisposable
    {
        readonly SemaphoreSlim _posted = new(0);
        readonly object _gate = new();
        long _count;
        IMainThreadQueue? _inner;

        public IMainThreadQueue Over(IMainThreadQueue inner)
        {
            _inner = inner;
            return new Poster(this);
        }

        public long Posted => Interlocked.Read(ref _count);

        public bool Wait(TimeSpan timeout) => _posted.Wait(timeout);

        /// Blocks until `count` answers in all have been posted, or the time is up.
        public bool WaitPosted(long count, TimeSpan timeout)
        {
            long deadline = Stopwatch.GetTimestamp() + (long)(timeout.TotalSeconds * Stopwatch.Frequency);
            lock (_gate)
            {
                while (Posted < count)
                {
                    long left = deadline - Stopwatch.GetTimestamp();
                    if (left <= 0) return false;
                    Monitor.Wait(_gate, TimeSpan.FromSeconds((double)left / Stopwatch.Frequency));
                }
            }
            return true;
        }

        public void Dispose() => _posted.Dispose();

        sealed class Poster(SignallingQueue q) : IMainThreadQueue
        {
            public void Post(Action action)
            {
                q._inner?.Post(action);
                lock (q._gate)
                {
                    Interlocked.Increment(ref q._count);
                    Monitor.PulseAll(q._gate);
                }
                try { q._posted.Release(); }
                catch (ObjectDisposedException) { }
            }
        }
    }

    /// The backend client, counting the calls made to it: each call is answered by exactly one
    /// handler, posted to the frame queue, so the calls made and the answers posted tell when
    /// every answer is in.
    sealed class CountingBackend(BackendClient inner) : Platform.Online.IBackendClient
    {
        public BackendClient Inner => inner;
        public long Issued { get; private set; }

        /// Calls given up on: counted as answered from now on.
        public void Forgive(long calls) => Issued -= calls;

        public string? TitleId { get => inner.TitleId; set => inner.TitleId = value; }
        public string PlayFabId => inner.PlayFabId;
        public bool IsLoggedIn => inner.IsLoggedIn;

        public void LoginWithDeviceId(string deviceId, bool createAccount, string? region, Action<Platform.Online.LoginResult> onSuccess, Action<Platform.Online.BackendError> onError)
        { Issued++; inner.LoginWithDeviceId(deviceId, createAccount, region, onSuccess, onError); }

        public void GetPlayerProfile(string playFabId, Action<Platform.Online.PlayerProfile> onSuccess, Action<Platform.Online.BackendError> onError)
        { Issued++; inner.GetPlayerProfile(playFabId, onSuccess, onError); }

        public void UpdateUserTitleDisplayName(string displayName, Action<string> onSuccess, Action<Platform.Online.BackendError> onError)
        { Issued++; inner.UpdateUserTitleDisplayName(displayName, onSuccess, onError); }

        public void GetUserData(string playFabId, IReadOnlyList<string>? keys, Action<Dictionary<string, Platform.Online.UserDataRecord>> onSuccess, Action<Platform.Online.BackendError> onError)
        { Issued++; inner.GetUserData(playFabId, keys, onSuccess, onError); }

        public void UpdateUserData(IReadOnlyDictionary<string, string> data, Platform.Online.UserDataPermission permission, Action onSuccess, Action<Platform.Online.BackendError> onError)
        { Issued++; inner.UpdateUserData(data, permission, onSuccess, onError); }

        public void UpdatePlayerStatistics(IReadOnlyList<Platform.Online.StatisticUpdate> statistics, Action<IReadOnlyList<Platform.Online.StatisticUpdate>> onSuccess, Action<Platform.Online.BackendError> onError)
        { Issued++; inner.UpdatePlayerStatistics(statistics, onSuccess, onError); }

        public void GetLeaderboard(string statisticName, int startPosition, int maxResultsCount, Action<List<Platform.Online.PlayerLeaderboardEntry>> onSuccess, Action<Platform.Online.BackendError> onError)
        { Issued++; inner.GetLeaderboard(statisticName, startPosition, maxResultsCount, onSuccess, onError); }

        public void GetLeaderboardAroundPlayer(string statisticName, int maxResultsCount, Action<List<Platform.Online.PlayerLeaderboardEntry>> onSuccess, Action<Platform.Online.BackendError> onError)
        { Issued++; inner.GetLeaderboardAroundPlayer(statisticName, maxResultsCount, onSuccess, onError); }

        public void RegisterForPush(string deviceToken, bool sendPushNotificationConfirmation, string? confirmationMessage, Action onSuccess, Action<Platform.Online.BackendError> onError)
        { Issued++; inner.RegisterForPush(deviceToken, sendPushNotificationConfirmation, confirmationMessage, onSuccess, onError); }
    }

    /// The store the game writes through, telling the host of every save that reached it.
    sealed class WatchedPreferences(IPreferences inner, SessionHost host) : ForwardingPreferences(inner)
    {
        public override void Save()
        {
            if (Inner is PreferencesStore store)
            {
                // Only a write that went out counts: a failed one leaves the changes pending.
                bool pending = store.IsDirty;
                if (pending) host.SaveStarting?.Invoke(store);
                store.Save();
                if (pending && !store.IsDirty) host.Saved();
                return;
            }
            Inner.Save();
            host.Saved();
        }
    }
}

/// What a frame was doing: a page on top (menus, results), or a run with no page over it, with or
/// without a physics step in it (the steps run at their own rate, so some frames have none).
public enum FrameKind { Page, RunStep, RunNoStep }

/// A frame among the slowest: how long, which page was on top ("" in a run), whether that page
/// opened in it, how many physics steps it ran and how many gen-0 collections fell inside it.
public readonly record struct SlowFrame(double Ms, string Page, bool Opened, int Steps, int Gen0, double CpuMs);

/// Frame times as a histogram of whole microseconds.
public sealed class FrameHistogram
{
    const int Buckets = 200_000;
    readonly int[] _us = new int[Buckets];

    public long Frames { get; private set; }
    public double MaxMs { get; private set; }

    public void Add(double ms)
    {
        int us = (int)Math.Min(Buckets - 1, ms * 1000);
        _us[us]++;
        Frames++;
        if (ms > MaxMs) MaxMs = ms;
    }

    /// The frame time at this fraction of the frames (0.5 the median), in milliseconds.
    public double PercentileMs(double q)
    {
        if (Frames == 0) return 0;
        long rank = Math.Max(1, (long)Math.Ceiling(q * Frames)), seen = 0;
        for (int i = 0; i < Buckets; i++)
        {
            seen += _us[i];
            if (seen >= rank) return (i + 0.5) / 1000.0;
        }
        return MaxMs;
    }

    public void Merge(FrameHistogram other)
    {
        for (int i = 0; i < Buckets; i++) _us[i] += other._us[i];
        Frames += other.Frames;
        MaxMs = Math.Max(MaxMs, other.MaxMs);
    }
}

/// Frame times of the headless frame's own work (Tick and EndFrame), over all frames and by kind,
/// with the gen-2 collections that fell inside frames, the slowest frames with what they were
/// doing, and the slowest opening of each page. Adding a frame allocates nothing.
public sealed class FrameStats
{
    public const int SlowKept = 24;
    readonly FrameHistogram _all = new();
    readonly FrameHistogram[] _kinds = [new(), new(), new()];
    readonly Dictionary<string, double> _pageMs = new(StringComparer.Ordinal);
    readonly SlowFrame[] _slow = new SlowFrame[SlowKept];
    int _slowCount;

    public long Frames => _all.Frames;
    public double MaxMs => _all.MaxMs;
    public int Gen2InFrames { get; private set; }
    public int Gen0InFrames { get; private set; }

    public FrameHistogram Of(FrameKind kind) => _kinds[(int)kind];

    /// Frames over this long are counted by the page on top, to show where the slow ones are.
    public double SlowMs { get; set; } = 0.1;
    readonly Dictionary<string, int> _slowByPage = new(StringComparer.Ordinal);
    int _slowRunStep, _slowRunNoStep;

    /// Frames over SlowMs by page on top; the run's own under "(run)" and "(run, no step)".
    public List<(string Page, int Frames)> SlowByPage()
    {
        var list = new List<(string, int)>(_slowByPage.Count + 2);
        foreach (var (page, n) in _slowByPage) list.Add((page, n));
        if (_slowRunStep > 0) list.Add(("(run)", _slowRunStep));
        if (_slowRunNoStep > 0) list.Add(("(run, no step)", _slowRunNoStep));
        list.Sort((a, b) => b.Item2.CompareTo(a.Item2));
        return list;
    }

    /// The frames' CPU time on the game's thread (ThreadClock), where the system tells it.
    public FrameHistogram Cpu { get; } = new();

    public void Add(long ticks, int gen2) => Add(ticks, gen2, 0, FrameKind.Page, "", false, 0, 0);

    public void Add(long ticks, int gen2, int gen0, FrameKind kind, string page, bool opened, int steps, double cpuMs)
    {
        double ms = ticks * 1000.0 / Stopwatch.Frequency;
        _all.Add(ms);
        _kinds[(int)kind].Add(ms);
        if (ThreadClock.IsAvailable) Cpu.Add(cpuMs);
        Gen2InFrames += gen2;
        Gen0InFrames += gen0;
        KeepIfSlow(new SlowFrame(ms, page, opened, steps, gen0, cpuMs));
        if (ms <= SlowMs) return;
        if (kind == FrameKind.RunStep) _slowRunStep++;
        else if (kind == FrameKind.RunNoStep) _slowRunNoStep++;
        else _slowByPage[page] = _slowByPage.GetValueOrDefault(page) + 1;
    }

    void KeepIfSlow(SlowFrame f)
    {
        if (_slowCount == SlowKept && f.Ms <= _slow[SlowKept - 1].Ms) return;
        int i = _slowCount < SlowKept ? _slowCount++ : SlowKept - 1;
        while (i > 0 && _slow[i - 1].Ms < f.Ms)
        {
            _slow[i] = _slow[i - 1];
            i--;
        }
        _slow[i] = f;
    }

    /// The slowest frames, slowest first.
    public ReadOnlySpan<SlowFrame> Slowest => _slow.AsSpan(0, _slowCount);

    public void PageOpened(string page, long ticks)
    {
        double ms = ticks * 1000.0 / Stopwatch.Frequency;
        if (!_pageMs.TryGetValue(page, out var worst) || ms > worst) _pageMs[page] = ms;
        var (n, sum) = _pageSums.GetValueOrDefault(page);
        _pageSums[page] = (n + 1, sum + ms);
    }

    readonly Dictionary<string, (int Count, double SumMs)> _pageSums = new(StringComparer.Ordinal);

    /// How often each page opened and its mean opening frame, in milliseconds.
    public (int Count, double MeanMs) PageOpeningMean(string page) =>
        _pageSums.TryGetValue(page, out var v) && v.Count > 0 ? (v.Count, v.SumMs / v.Count) : (0, 0);

    /// The frame time at this fraction of all frames (0.5 the median), in milliseconds.
    public double PercentileMs(double q) => _all.PercentileMs(q);

    public (string Page, double Ms) SlowestPageOpening()
    {
        (string, double) worst = ("", 0);
        foreach (var (page, ms) in _pageMs)
            if (ms > worst.Item2) worst = (page, ms);
        return worst;
    }

    /// Each page's slowest opening, slowest first.
    public List<(string Page, double Ms)> PageOpenings()
    {
        var list = new List<(string, double)>(_pageMs.Count);
        foreach (var (page, ms) in _pageMs) list.Add((page, ms));
        list.Sort((a, b) => b.Item2.CompareTo(a.Item2));
        return list;
    }

    public void Merge(FrameStats other)
    {
        _all.Merge(other._all);
        Cpu.Merge(other.Cpu);
        for (int i = 0; i < _kinds.Length; i++) _kinds[i].Merge(other._kinds[i]);
        Gen2InFrames += other.Gen2InFrames;
        Gen0InFrames += other.Gen0InFrames;
        foreach (var (page, ms) in other._pageMs)
            if (!_pageMs.TryGetValue(page, out var worst) || ms > worst) _pageMs[page] = ms;
        foreach (var (page, v) in other._pageSums)
        {
            var (n, sum) = _pageSums.GetValueOrDefault(page);
            _pageSums[page] = (n + v.Count, sum + v.SumMs);
        }
        foreach (var f in other.Slowest) KeepIfSlow(f);
        foreach (var (page, n) in other._slowByPage) _slowByPage[page] = _slowByPage.GetValueOrDefault(page) + n;
        _slowRunStep += other._slowRunStep;
        _slowRunNoStep += other._slowRunNoStep;
    }
}
