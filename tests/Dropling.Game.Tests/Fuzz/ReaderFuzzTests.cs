using System.Text;
using CsCheck;
using Dropling.Fuzzing;

namespace Dropling.Game.Tests.Fuzz;

/// Every reader of outside data over generated inputs (a short run; the bench's "fuzz" mode runs
/// long ones), and the inputs that once broke one, replayed.
public sealed class ReaderFuzzTests
{
    public static TheoryData<string> Readers
    {
        get
        {
            var data = new TheoryData<string>();
            foreach (var (name, _) in FuzzTargets.All) data.Add(name);
            return data;
        }
    }

    [Theory, MemberData(nameof(Readers))]
    public void Every_generated_input_is_read_or_refused_cleanly(string reader)
    {
        using var target = FuzzTargets.Named(reader)();
        // One thread: a target keeps a folder or a client between inputs.
        target.Inputs.Sample(input =>
        {
            if (target.Check(input) is { } failure) throw new InvalidOperationException(failure);
        }, iter: 150, threads: 1, print: Show);
    }

    public static TheoryData<string, string> CorpusCases
    {
        get
        {
            var data = new TheoryData<string, string>();
            foreach (var (name, _) in FuzzTargets.All)
                foreach (var (file, _) in FuzzTargets.Corpus(name)) data.Add(name, file);
            return data;
        }
    }

    [Theory, MemberData(nameof(CorpusCases))]
    public void An_input_that_once_broke_a_reader_is_handled(string reader, string file)
    {
        var input = File.ReadAllBytes(Path.Combine(FuzzTargets.CorpusFolder, reader, file));
        // Some of these once made a reader work for many seconds; the limit is far above what
        // any of them takes now (milliseconds), so only a reader that stalls again trips it.
        var failure = FuzzRunner.RunOne(FuzzTargets.Named(reader), input, TimeSpan.FromSeconds(5));
        Assert.True(failure is null, failure);
    }

    [Fact]
    public void Every_reader_has_samples_that_it_reads()
    {
        foreach (var (name, make) in FuzzTargets.All)
        {
            using var target = make();
            Assert.NotEmpty(target.Samples);
            foreach (var sample in target.Samples)
            {
                var failure = target.Check(sample);
                Assert.True(failure is null, name + ": " + failure);
                // Samples are what the mutations start from: the reader must take them as good.
                Assert.True(target.LastAccepted || IsRefusal(name, sample), name + ": a sample was refused");
            }
        }
    }

    [Fact]
    public void Texts_with_lone_surrogates_survive_being_kept_as_bytes()
    {
        Gen.String[Gen.Char, 0, 40].Sample(s => Assert.Equal(s, Wtf8.Decode(Wtf8.Encode(s))), iter: 2000, threads: 1);
        Assert.Equal("\ud800x\udfff😀", Wtf8.Decode(Wtf8.Encode("\ud800x\udfff😀")));
        // Bytes that are not UTF-8 at all read as replacement characters, not as nothing.
        Assert.Equal("a\uFFFDb", Wtf8.Decode([(byte)'a', 0xFF, (byte)'b']));
    }

    sealed class Slow : FuzzTarget
    {
        public override string Name => "slow";
        public override IReadOnlyList<byte[]> Samples { get; } = [[1], [2]];
        protected override byte[] Structured(PCG pcg) => [(byte)pcg.Next(3)];
        protected override string? Run(byte[] input)
        {
            if (input.Length > 0 && input[0] == 2) Thread.Sleep(Timeout.Infinite);
            return input.Length > 0 && input[0] == 0 ? "zero" : null;
        }
    }

    [Fact]
    public void The_runner_reports_a_hanging_input_and_carries_on_past_it()
    {
        // The limit is far above an honest input's time even on a loaded machine (a 50 ms limit
        // once caught an input that had only waited for a core), and every hang waits it out once.
        var report = FuzzRunner.Run(() => new Slow(), 60, seed: 7, TimeSpan.FromMilliseconds(400));
        Assert.Equal(60, report.Inputs);
        Assert.True(report.HangCount > 0, "no input hung");
        Assert.All(report.Hangs, h => Assert.Equal(2, h.Input[0]));
        Assert.True(report.FailureCount > 0, "no input failed");
        Assert.Equal("zero", Assert.Single(report.Failures).Reason);
        Assert.True(report.HangCount + report.FailureCount < 60, "every input failed or hung");
    }

    // The backend samples include answers with an error status, which no client takes as good.
    static bool IsRefusal(string reader, byte[] sample) =>
        reader == "backend" && Encoding.UTF8.GetString(sample).Split('\n')[0].EndsWith(" 400", StringComparison.Ordinal);

    static string Show(byte[] input)
    {
        var text = Encoding.UTF8.GetString(input);
        return text.Length > 300 ? text[..300] + "…(" + input.Length + " bytes)" : text;
    }
}
