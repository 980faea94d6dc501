/*
 * Plays one session as a series of child processes on the same data folder, killing each at a
 * drawn moment and comparing what is on disk with what the child reported. Play loops over lives:
 * it draws a KillTrigger, passes it to Life with the folder state read after the previous life,
 * then reads the folder again and judges it. Inside Life, a reader thread feeds the child's output
 * lines to Take, the upload callback runs on a service thread, and a polling loop does the
 * killing; they share the kill time under one lock. The folder is read only once the child has
 * exited and its output is drained, because the verdict depends on the last line it wrote. The
 * counters add up over the whole session and decide the exit code.
 */
using System.Diagnostics;
using System.Globalization;

namespace Dropling.Bench;

/// The parent's side of the kill playtest: starts each life of the child, kills it at its drawn
/// moment, and checks the folder and the next start.
sealed class KillSession(TextWriter w, KillPlaytest.Options o, string dataDir, Uri service, UploadWatch uploads)
{
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    const string DeviceId = "kill-playtest-device";
    /// <summary>
    /// Lives 9, 19, 29 and so on, counted from 0, begin with the clip cache deleted and use the
    /// cache-write trigger, so they take nothing from the random sequence.
    /// </summary>
    const int CacheRebuildEvery = 10;

    /// <summary>
    /// The seed alone does not fix the triggers: Draw also picks from _seenMoments, so a run
    /// repeats only while the children report the same moments in the same order.
    /// </summary>
    readonly Random _random = new(o.Seed);
    readonly Dictionary<string, int> _landed = new(StringComparer.Ordinal);
    /// <summary>
    /// Grows over all lives in order of first sight, without duplicates; a list because Draw picks
    /// from it by index.
    /// </summary>
    readonly List<string> _seenMoments = [];
    readonly List<double> _startMs = [];
    /// <summary>
    /// Paths of stray files found after the previous life. CheckTemps replaces the set each time,
    /// which is how it tells a new file from one that survived a life.
    /// </summary>
    HashSet<string> _strayBefore = [];
    readonly HashSet<string> _straySeen = new(StringComparer.Ordinal);
    readonly HashSet<string> _strayLeftFiles = new(StringComparer.Ordinal);
    int _kills, _restarts, _losses, _damaged, _errors, _backupStarts, _saves, _startLosses, _strayLeft, _exitedEarly, _botStuck, _cacheRebuilds;
    int _duringSave, _duringUpload, _beforeStart, _cloudNewer;

    /// <summary>
    /// Counts kills, not lives, so life numbers can run past the number of kills asked for when a
    /// child ends by itself.
    /// </summary>
    public int Play()
    {
        // The state before the first life is the baseline: a child killed before its first save
        // must leave exactly this.
        var (disk, _) = KillPlaytest.ReadFolder(dataDir);
        // Start checks begin only after some read has found a profile in the folder; from then on
        // this stays true.
        bool hadProfile = false;
        for (int life = 0; _kills < o.Kills; life++)
        {
            // As after an update of the game's sounds: the clip cache renders again, so some kills
            // land in the middle of its writes too.
            bool rebuilt = life % CacheRebuildEvery == CacheRebuildEvery - 1;
            if (rebuilt)
            {
                try { Directory.Delete(Path.Combine(dataDir, "cache", "audio"), true); _cacheRebuilds++; }
                catch (DirectoryNotFoundException) { }
            }
            // The cache trigger is used only right after the cache was cleared, when there are
            // clips to render again.
            var trigger = rebuilt ? KillTrigger.DuringCacheWrite : KillTrigger.Draw(_random, _seenMoments);
            var result = Life(life, trigger, disk, hadProfile);
            if (life > 0) _restarts++;
            if (result.Killed) _kills++;
            else if (result.BotStuck) _botStuck++;
            else _exitedEarly++;
            if (o.Verbose)
                w.WriteLine("# life " + life.ToString(Inv) + ": " + result.TriggerText + ", " + (result.Killed ? "killed" : "ended") + " after "
                    + result.SpawnToKillMs.ToString("F0", Inv) + " ms at " + (!result.Started ? "start-up" : result.Moment)
                    + (result.Pending is not null ? ", during a save" : "") + (result.UploadsInFlight > 0 ? ", upload in flight" : ""));
            var (after, warnings) = KillPlaytest.ReadFolder(dataDir);
            foreach (var warning in warnings)
            {
                // Falling back to the backup is not damage in itself; the digest comparison below
                // still decides whether its content is acceptable.
                if (warning.StartsWith("file missing, using backup", StringComparison.Ordinal)) continue;
                _damaged++;
                Fail(life, result, "the stored copy is damaged: " + warning);
            }
            // What may be on disk now: the last save reported as returned, else the one announced.
            bool held = after.Digest == result.LastSaved.Digest || (result.Pending is { } p && after.Digest == p.Digest);
            if (!held)
            {
                _losses++;
                Fail(life, result, "stored state is neither the last save reported (" + result.LastSaved.Digest + ") nor the one under way ("
                    + (result.Pending?.Digest ?? "none") + ")\n#   stored: " + after.Fields + "\n#   saved:  " + result.LastSaved.Fields
                    + (result.Pending is { } q ? "\n#   saving: " + q.Fields : ""));
            }
            CheckTemps(life, result);
            hadProfile |= after.Profile.Length > 0;
            // The next life is judged against what is really there, even after a loss, so one loss
            // is not reported again for every later life.
            disk = after;
        }
        Print();
        // Stuck bots, backup starts and newer cloud copies are printed but do not fail the run.
        return _losses + _damaged + _errors + _startLosses + _strayLeft + _exitedEarly == 0 ? 0 : 1;
    }

    sealed class LifeResult
    {
        public bool Killed;
        public bool Started;
        /// <summary>
        /// The last moment reported that is not a "step:" one. Reports say "start-up" instead for
        /// as long as Started is false.
        /// </summary>
        public string Moment = "spawn";
        public KillState LastSaved = null!;
        /// <summary>
        /// Set between a "saving" line and its "saved" line. With A saved and B announced, the disk
        /// may hold A or B; once B is reported saved, only B passes.
        /// </summary>
        public KillState? Pending;
        public int UploadsInFlight;
        public long? MergeLocal, MergeCloud;
        public bool BotStuck;
        public int Pid;
        public double SpawnToKillMs;
        public string TriggerText = "";
    }

    /// <summary>
    /// Returns only after the child has exited and both its pipes are read to the end, so the
    /// result reflects each line that got out before the kill.
    /// </summary>
    LifeResult Life(int life, KillTrigger trigger, KillState disk, bool checkStart)
    {
        var r = new LifeResult { LastSaved = disk, TriggerText = trigger.ToString() };
        var psi = ChildStart(life);
        using var child = Process.Start(psi) ?? throw new InvalidOperationException("child did not start");
        r.Pid = child.Id;
        var clock = Stopwatch.StartNew();
        // Guards killAt, the event counts and the result's updates, which are reached from the
        // output reader, the service's thread and the polling loop.
        var gate = new Lock();
        // Without a time trigger the life cap applies. Events can only bring this forward, through
        // Math.Min, so a trigger that never fires still ends in a kill.
        double killAt = trigger.AfterSeconds ?? o.LifeCapSeconds;
        int saving = 0, uploadsSeen = 0;
        var errLines = new List<string>();
        // Read on its own thread, since a child that fills an undrained stderr pipe would block.
        var errReader = new Thread(() =>
        {
            while (child.StandardError.ReadLine() is { } line) lock (errLines) errLines.Add(line);
        }) { IsBackground = true };
        errReader.Start();
        uploads.Arrived = () =>
        {
            // The count starts at 1, so the 0 carried by other kinds of trigger never matches.
            // With OnUpload 2 and a delay of 0.003, a second upload at 4.100 s sets the kill to
            // 4.103 s.
            lock (gate)
                if (trigger.OnUpload == ++uploadsSeen) killAt = Math.Min(killAt, clock.Elapsed.TotalSeconds + trigger.DelaySeconds);
        };
        var reader = new Thread(() =>
        {
            while (child.StandardOutput.ReadLine() is { } line)
            {
                lock (gate)
                {
                    double now = clock.Elapsed.TotalSeconds;
                    if (!Take(life, line, r, disk, checkStart)) continue;
                    bool fire = false;
                    // Counts announcements rather than finished saves, so the kill can land while
                    // the write is under way.
                    if (line.StartsWith("saving ", StringComparison.Ordinal)) fire = trigger.OnSave == ++saving;
                    else if (line.StartsWith("moment ", StringComparison.Ordinal)) fire = trigger.OnMoment == line[7..];
                    if (fire) killAt = Math.Min(killAt, now + trigger.DelaySeconds);
                }
            }
        }) { IsBackground = true };
        reader.Start();
        while (true)
        {
            double due;
            lock (gate) due = killAt;
            // Tested before the time, so a child seen to have ended by itself is not counted as
            // killed.
            if (child.HasExited) break;
            // A clip being written makes the kill due at once; otherwise the trigger's own time
            // stands.
            if (trigger.OnCacheWrite && r.Started && CacheWriteUnderWay()) due = 0;
            if (clock.Elapsed.TotalSeconds >= due)
            {
                // The child may end between the exit check and this call; the life still counts as
                // killed.
                try { child.Kill(); } catch (InvalidOperationException) { }
                lock (gate)
                {
                    r.Killed = true;
                    r.UploadsInFlight = uploads.InFlight;
                }
                break;
            }
            // A sleep can overrun by more than the few milliseconds of delay a trigger asks for,
            // so the loop sleeps only while over 5 ms remain and spins through the rest.
            Thread.SpinWait(2000);
            if (due - clock.Elapsed.TotalSeconds > 0.005) Thread.Sleep(1);
        }
        child.WaitForExit();
        uploads.Arrived = null;
        // The last lines may still be in the pipe after the exit. Without this join a final
        // "saved" could be missed and a good folder reported as a loss.
        reader.Join();
        errReader.Join();
        r.SpawnToKillMs = clock.Elapsed.TotalMilliseconds;
        // Take has already printed why the bot stopped, and Play counts it apart from early exits.
        if (!r.Killed && r.BotStuck) { }
        else if (!r.Killed)
        {
            Fail(life, r, "the child ended by itself with code " + child.ExitCode.ToString(Inv));
            foreach (var l in errLines) w.WriteLine("#   " + l);
        }
        else if (errLines.Count > 0)
        {
            // Stderr lines count as errors only for a killed child; one that ended by itself
            // already fails the run through its early exit.
            _errors += errLines.Count;
            Fail(life, r, "the child wrote to stderr: " + errLines[0]);
        }
        if (r.Killed) Landed(r);
        return r;
    }

    /// One line from the child; false for a line that names no moment or save.
    bool Take(int life, string line, LifeResult r, KillState disk, bool checkStart)
    {
        if (line.StartsWith("log ", StringComparison.Ordinal))
        {
            bool error = line.StartsWith("log error ", StringComparison.Ordinal);
            // "log error " is 10 characters long; any other log line is taken to have a
            // 12-character prefix, as "log warning " has. The tests below go in order, and a
            // warning that matches none is dropped.
            string text = line[(error ? 10 : 12)..];
            if (text.StartsWith("file missing, using backup", StringComparison.Ordinal)) _backupStarts++;
            else if (text.StartsWith(KillChild.StuckLine, StringComparison.Ordinal))
            {
                // The bot's own trouble, not the game's storage: the session goes on in a new life.
                r.BotStuck = true;
                w.WriteLine("# life " + life.ToString(Inv) + ": " + text);
            }
            else if (IsDamage(text))
            {
                _damaged++;
                Fail(life, r, "the game found a damaged copy at start: " + text);
            }
            else if (error)
            {
                _errors++;
                Fail(life, r, "error line: " + text);
            }
            return false;
        }
        if (line.StartsWith("tail ", StringComparison.Ordinal))
        {
            if (o.Verbose) w.WriteLine("#   " + line);
            return false;
        }
        if (line.StartsWith("moment ", StringComparison.Ordinal))
        {
            var name = line[7..];
            // Step moments can be drawn as kill targets but do not replace the moment named in
            // reports and in the kills-at counts.
            if (!name.StartsWith("step:", StringComparison.Ordinal)) r.Moment = name;
            if (!_seenMoments.Contains(name)) _seenMoments.Add(name);
            return true;
        }
        if (line.StartsWith("merge ", StringComparison.Ordinal))
        {
            var parts = line.Split(' ');
            // "merge local 120" sets MergeLocal to 120; any word other than "local" sets the cloud
            // stamp. StartLoss uses both when the start line arrives, so they have to be reported
            // before it.
            if (parts.Length == 3 && long.TryParse(parts[2], NumberStyles.AllowLeadingSign, Inv, out long stamp))
            {
                if (parts[1] == "local") r.MergeLocal = stamp;
                else r.MergeCloud = stamp;
            }
            return false;
        }
        if (KillState.Parse(line) is not { } report) return false;
        switch (report.Kind)
        {
            case "start":
                // LastSaved stays as it was: a start tells what the game holds in memory, and only
                // a "saved" line changes what the disk must hold.
                r.Started = true;
                _startMs.Add(StartMs(r));
                // The game must settle on what the folder held: its merge with the cloud copy
                // must not bring back an older profile, and no preference may be lost.
                if (checkStart && StartLoss(r, disk, report.State) is { } why)
                {
                    _startLosses++;
                    Fail(life, r, "after the kill " + _lastLanding + ", the game started on other content than the folder held: " + why + "\n#   folder:  " + disk.Fields
                        + "\n#   started: " + report.State.Fields);
                }
                else if (checkStart && !KillFields.SameProfile(KillFields.Parse(disk.Fields), KillFields.Parse(report.State.Fields))) _cloudNewer++;
                return true;
            case "saving":
                r.Pending = report.State;
                return true;
            case "saved":
                _saves++;
                r.LastSaved = report.State;
                r.Pending = null;
                return true;
        }
        return false;
    }

    /// <summary>
    /// Runs for the whole session; ChildStart notes the reading at each life's beginning. A life
    /// begun at 12000 ms whose start line comes at 13450 ms took 1450 ms.
    /// </summary>
    readonly Stopwatch _sinceBegin = Stopwatch.StartNew();
    double _lifeBegan;
    /// <summary>
    /// Describes the latest kill. Take reads it while the next life starts, before that life's own
    /// Landed call overwrites it.
    /// </summary>
    string _lastLanding = "";

    double StartMs(LifeResult r) => _sinceBegin.Elapsed.TotalMilliseconds - _lifeBegan;

    /// <summary>
    /// Matches on message text, so a reworded message from the game would no longer count as damage
    /// and, as a warning, would be dropped.
    /// </summary>
    static bool IsDamage(string text) =>
        text.Contains("damaged", StringComparison.OrdinalIgnoreCase) || text.Contains("reset to defaults", StringComparison.Ordinal)
        || text.Contains("unreadable", StringComparison.Ordinal) || text.Contains("損壞", StringComparison.Ordinal);

    /// Why the start's content loses something the folder held, or null. The same content (but
    /// its stamp) is fine; so is a cloud copy that is newer by its stamp and holds at least what
    /// the folder did: an upload goes out before the frame's end writes the same save to disk.
    static string? StartLoss(LifeResult r, KillState disk, KillState started)
    {
        var was = KillFields.Parse(disk.Fields);
        var now = KillFields.Parse(started.Fields);
        if (KillFields.SameProfile(was, now)) return null;
        // Checked before the stamps, because a newer cloud profile does not excuse a changed
        // preference.
        if (KillFields.PreferencesDiffer(was, now) is { } pref) return "preference " + pref + " changed";
        // From here the content differs, and only a reported merge can explain it. With a folder
        // stamp of 100, a cloud stamp of 90 is a loss, while 120 passes if nothing is lacking.
        if (r.MergeLocal is not { } local || r.MergeCloud is not { } cloud) return "no merge with the cloud copy, yet other content";
        if (cloud < local) return "the cloud copy is older (" + cloud.ToString(Inv) + " < " + local.ToString(Inv) + ") and still won";
        if (KillFields.Dominates(now, was) is { } lost)
            return (cloud == local ? "equal stamps, " : "") + "the cloud copy (stamp " + cloud.ToString(Inv) + ", the folder's " + local.ToString(Inv) + ") lacks " + lost;
        return null;
    }

    void Landed(LifeResult r)
    {
        string where = !r.Started ? "start-up" : r.Moment;
        _lastLanding = "at " + where + (r.Pending is not null ? ", during a save" : "") + (r.UploadsInFlight > 0 ? ", upload in flight" : "")
            + " (" + r.TriggerText + ")";
        // Each killed life adds one here, so the kills-at figures sum to the kills. The three
        // counters below can overlap for one kill.
        _landed[where] = _landed.GetValueOrDefault(where) + 1;
        if (!r.Started) _beforeStart++;
        if (r.Pending is not null) _duringSave++;
        if (r.UploadsInFlight > 0) _duringUpload++;
    }

    // A clip's temporary file exists while the cache writes it.
    bool CacheWriteUnderWay()
    {
        var folder = Path.Combine(dataDir, "cache", "audio");
        try
        {
            // A temporary file from an earlier life cannot set this off, since the lives that use
            // this trigger start with the folder deleted.
            foreach (var _ in Directory.EnumerateFiles(folder, "*.tmp")) return true;
        }
        catch (DirectoryNotFoundException) { }
        return false;
    }

    ProcessStartInfo ChildStart(int life)
    {
        _lifeBegan = _sinceBegin.Elapsed.TotalMilliseconds;
        var exe = Environment.ProcessPath ?? "dotnet";
        var psi = new ProcessStartInfo(exe)
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            StandardOutputEncoding = System.Text.Encoding.UTF8,
        };
        // Under the dotnet host the assembly path has to be the first argument, ahead of the
        // command; the program's own executable needs none.
        if (Path.GetFileNameWithoutExtension(exe) == "dotnet") psi.ArgumentList.Add(typeof(KillChild).Assembly.Location);
        foreach (var a in new[]
                 {
                     KillChild.Command, "--data", dataDir, "--seed", o.Seed.ToString(Inv), "--service", service.ToString(),
                     "--device", DeviceId, "--life", life.ToString(Inv),
                 })
            psi.ArgumentList.Add(a);
        return psi;
    }

    // The durable writer's own spare names are reused by every save and stay bounded; any other
    // temporary file that is still there after a whole further life of the game was left behind.
    void CheckTemps(int life, LifeResult r)
    {
        var now = new HashSet<string>(StringComparer.Ordinal);
        foreach (var f in Directory.EnumerateFiles(dataDir, "*", SearchOption.AllDirectories))
        {
            var name = Path.GetFileName(f);
            if (name.Contains(".bad-", StringComparison.Ordinal))
            {
                // Reported in the life where it first appears; afterwards it stays in _strayBefore
                // and is not counted again.
                if (!_strayBefore.Contains(f)) { _damaged++; Fail(life, r, "a damaged copy was set aside: " + name); }
                now.Add(f);
                continue;
            }
            if (!name.Contains(".tmp", StringComparison.Ordinal)) continue;
            if (name is "prefs.json.tmp" or "prefs.json.tmp2") continue;
            now.Add(f);
            if (_straySeen.Add(f) && o.Verbose) w.WriteLine("# life " + life.ToString(Inv) + " left " + Path.GetRelativePath(dataDir, f));
            // A child killed before its start has had no full start to clear up in, so the file
            // carries over. Left by life 4, with life 5 killed at start-up, it is reported after
            // life 6 if that one started, and only once.
            if (r.Started && _strayBefore.Contains(f) && _strayLeftFiles.Add(f))
            {
                _strayLeft++;
                Fail(life, r, "a temporary file outlived a restart: " + Path.GetRelativePath(dataDir, f));
            }
        }
        _strayBefore = now;
    }

    /// <summary>
    /// Only prints; callers raise the counters. When called from Take the life is still running, so
    /// the moment and save shown are those reached so far.
    /// </summary>
    void Fail(int life, LifeResult r, string what) =>
        w.WriteLine("# FAIL life " + life.ToString(Inv) + " (pid " + r.Pid.ToString(Inv) + ", killed at " + (!r.Started ? "start-up" : r.Moment)
            + (r.Pending is not null ? ", during a save" : "") + (r.UploadsInFlight > 0 ? ", upload in flight" : "")
            + ", " + r.TriggerText + "): " + what);

    void Count(string name, int value) => w.WriteLine(name + ": " + value.ToString(Inv));

    void Print()
    {
        Count("kills", _kills);
        Count("restarts", _restarts);
        Count("saves-reported", _saves);
        Count("losses", _losses);
        Count("losses-at-start", _startLosses);
        Count("damaged-on-start", _damaged);
        Count("errors", _errors);
        Count("exited-by-itself", _exitedEarly);
        Count("bot-stuck", _botStuck);
        Count("stray-temp-seen", _straySeen.Count);
        Count("stray-temp-left", _strayLeft);
        Count("backup-on-start", _backupStarts);
        Count("clip-cache-rebuilds", _cacheRebuilds);
        Count("starts-on-newer-cloud-copy", _cloudNewer);
        Count("kills-before-start", _beforeStart);
        Count("kills-during-save", _duringSave);
        Count("kills-during-upload", _duringUpload);
        var names = new List<string>(_landed.Keys);
        names.Sort(StringComparer.Ordinal);
        foreach (var n in names) Count("kills-at-" + n, _landed[n]);
        if (_startMs.Count > 0)
        {
            // The median is taken from a sorted copy; for an even count it is the upper of the two
            // middle values, so 1, 2, 3, 4 gives 3.
            var s = new List<double>(_startMs);
            s.Sort();
            Figures.Print(w, "start-to-settled-median", s[s.Count / 2], "ms", "F0");
        }
    }
}

/// Where one life of the child ends: at the n-th save it announces, the n-th upload, a moment of
/// the session, or a time after it was started; plus a short delay, so a kill lands inside the
/// write or the moment, not only at its first line.
sealed record KillTrigger(double? AfterSeconds, int OnSave, int OnUpload, string? OnMoment, double DelaySeconds, bool OnCacheWrite = false)
{
    /// While the clip cache writes a file, once the game has started; else after a while.
    public static readonly KillTrigger DuringCacheWrite = new(6, 0, 0, null, 0, OnCacheWrite: true);

    /// <summary>
    /// About 30% of draws are times, 25% saves 1 to 8, 15% uploads 1 to 4, and the rest moments
    /// seen so far, or a time of 0.05 to 6.05 s while none has been seen.
    /// </summary>
    public static KillTrigger Draw(Random random, List<string> seenMoments)
    {
        // Half of the delays are zero and the others run up to 4 ms, to spread kills over the
        // start and the inside of a write.
        double delay = random.NextDouble() < 0.5 ? 0 : random.NextDouble() * 0.004;
        double roll = random.NextDouble();
        // Multiplying two random numbers favours early kills: the range is 0.05 to 12.05 s, but
        // the mean is about 3 s.
        if (roll < 0.3) return new(0.05 + random.NextDouble() * random.NextDouble() * 12, 0, 0, null, 0);
        if (roll < 0.55) return new(null, 1 + random.Next(8), 0, null, delay);
        if (roll < 0.7) return new(null, 0, 1 + random.Next(4), null, delay);
        if (seenMoments.Count == 0) return new(0.05 + random.NextDouble() * 6, 0, 0, null, 0);
        // Pages come and go within a few headless frames: a short delay keeps the kill on the page.
        return new(null, 0, 0, seenMoments[random.Next(seenMoments.Count)], random.NextDouble() * 0.03);
    }

    /// <summary>
    /// The cache trigger is tested first because it also carries a time, and would otherwise be
    /// described as "after 6.00 s".
    /// </summary>
    public override string ToString() =>
        OnCacheWrite ? "trigger: a clip cache write"
        : AfterSeconds is { } s ? "trigger: after " + s.ToString("F2", CultureInfo.InvariantCulture) + " s"
        : OnSave > 0 ? "trigger: save " + OnSave.ToString(CultureInfo.InvariantCulture)
        : OnUpload > 0 ? "trigger: upload " + OnUpload.ToString(CultureInfo.InvariantCulture)
        : "trigger: moment " + OnMoment;
}
