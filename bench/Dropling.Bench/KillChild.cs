using System.Globalization;
using System.Text;
using Dropling.Game.Gameplay;
using Dropling.Game.Progression;
using Dropling.Game.Screens.Framework;
using Dropling.Platform;
using Dropling.Playtest;

namespace Dropling.Bench;

/// The process the kill playtest starts and kills: one headless session on a data folder, with the
/// preferences file and durable writer the desktop game uses, against the parent's service. It
/// plays until it is killed, or until the bot finds no way on (then it says so and ends).
///
///   playtest-child --data DIR --seed S --service URL --device ID [--life N]
///
/// Everything the parent needs goes to stdout, one line per write call, so a line is either out
/// whole before the kill or not at all:
///   start SEQ DIGEST FIELDS     the profile the game settled on after starting (after its merge)
///   saving SEQ DIGEST FIELDS    a durable save of this content begins
///   saved SEQ DIGEST FIELDS     that save returned and the store is clean
///   moment NAME                 where the session is: the page on top, the run, the bot's steps
///   merge local|cloud STAMP     the two stamps the start's merge with the cloud copy compared
///   log LEVEL TEXT              every warning and error line of the game
///   tail TEXT                   the game's last log lines, when the bot found no way on
public static class KillChild
{
    public const string Command = "playtest-child";
    public const string StuckLine = "the bot is stuck: ";

    public static int Run(string[] args)
    {
        string? data = null, service = null, device = null;
        int seed = 1, life = 0;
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
                default: Console.Error.WriteLine("unknown option: " + args[i]); return 2;
            }
        }
        if (data is null || service is null || device is null)
        {
            Console.Error.WriteLine("usage: " + Command + " --data DIR --seed S --service URL --device ID [--life N]");
            return 2;
        }
        var output = new ChildOutput();
        var log = new ReportingLog(output);
        // The store is read before any engine runs: its warnings go to the fallback sink.
        Log.Fallback = log;
        var audio = new Dropling.Game.Art.Audio.AudioLibrary(cacheFolder: Path.Combine(data, "cache", "audio"));
        var resources = new Resources();
        TextAssetLoader.Register(resources);
        new Dropling.Game.Art.ArtLibrary().RegisterWith(resources);
        resources.Register(audio.Load);
        using var host = new SessionHost(new SessionHostOptions
        {
            Seed = seed * 1000 + life, DeviceId = device, CultureName = "en-GB", Service = new Uri(service), DataDir = data,
            Art = true, Resources = resources, Audio = new RunMeasure.SilentAudio(),
        });
        host.Log.Forward = log;
        // As the desktop does once its first frame is up: every clip rendered into the data
        // folder's cache in the background, so kills also land in the middle of those writes.
        audio.WarmInBackground(Dropling.Game.Audio.AudioSceneContent.FirstClips, log);
        audio.FirstFrameShown();
        long sequence = 0;
        host.SaveStarting += store => output.Line(KillState.Of(store).Line("saving", ++sequence));
        host.ProfileSaved += _ => output.Line(KillState.Of(host.Store!).Line("saved", sequence));
        var moments = new MomentWatch(output);
        bool started = false;
        host.Engine.AddFrameUpdater(_ =>
        {
            if (!started && host.Play.Framework.PlayerManager.IsLoaded)
            {
                started = true;
                output.Line(KillState.Of(host.Store!).Line("start", sequence));
            }
            moments.Look();
        });
        var bot = new SessionBot(host, new SessionBotOptions { Seed = seed * 7919 + life, Runs = int.MaxValue });
        bot.Stepped += step => output.Line("moment step:" + step);
        try
        {
            bot.Play();
        }
        catch (BotStuckException e)
        {
            foreach (var line in host.Log.Tail()) output.Line("tail " + line);
            output.Line("log error " + StuckLine + e.Message + " after " + string.Join(" | ", bot.LastActions));
            return 3;
        }
        return 0;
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
            if (level == LogLevel.Info)
            {
                // The merge's two stamps, so the parent can tell which copy the start settled on.
                if (message.StartsWith("temp.Timestamp:", StringComparison.Ordinal)) output.Line("merge local " + message[15..]);
                else if (message.StartsWith("m_Data.Timestamp:", StringComparison.Ordinal)) output.Line("merge cloud " + message[17..]);
                return;
            }
            output.Line("log " + (level == LogLevel.Error ? "error " : "warning ") + message);
        }
    }

    /// Reports the page on top and the run's state whenever they change.
    sealed class MomentWatch(ChildOutput output)
    {
        string _last = "";

        public void Look()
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
