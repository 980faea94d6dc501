/*
 * Checks what reaches the audio device when an effect is played: the clip, the heard volume, the
 * pan, and nothing at all when the effect is muted or missing. Most tests read the shots kept by
 * the rig's recording device; the allocation test swaps in a device that only counts. Pan belongs
 * to the one effects source rather than to a shot, so it is read from the source after the call
 * and carries over until another call sets it.
 */
using Dropling.Platform;
using Dropling.Platform.Audio;

namespace Dropling.Game.Tests.Audio;

public sealed class EffectPlaybackTests
{
    // The recording device hears source volume × scale: the default scale is the source's volume
    // again, so an effect at volume v sounds at v².
    public static TheoryData<float, float?, float?, float, float> Plays => new()
    {
        { 1f, null, null, 1f, 0f },
        { 0.5f, null, null, 0.25f, 0f },
        { 0.5f, 0.8f, null, 0.4f, 0f },
        { 0.5f, 1f, -1f, 0.5f, -1f },
        { 1f, 0.3f, 0.25f, 0.3f, 0.25f },
        { 1f, 1f, 3f, 1f, 1f },
        { 1f, 1f, float.NaN, 1f, 0f },
    };

    [Theory, MemberData(nameof(Plays))]
    public void An_effect_plays_once_at_its_volume_and_pan(float value, float? scale, float? dir, float heard, float pan)
    {
        var rig = new AudioRig();
        rig.Se.SetValue(value);
        // A pan left over from earlier must not leak into the next effect: plain and scale-only
        // calls have to bring 0.7 back to 0.
        rig.Effects.panStereo = 0.7f;

        // A row with a pan must also give a scale, or the null-forgiving access throws.
        if (dir is { } d) rig.Se.PlayAudio("Land", scale!.Value, d);
        else if (scale is { } s) rig.Se.PlayAudio("Land", s);
        else rig.Se.PlayAudio("Land");

        var shot = Assert.Single(rig.Device.OneShots);
        Assert.Equal("Land", shot.Clip);
        // Volume 0.5 with scale 0.8 gives 0.4; five decimals absorb the float rounding of the
        // product. On the next line a pan of 3 is held at 1 and NaN becomes 0.
        Assert.Equal(heard, shot.Volume, 5);
        Assert.Equal(pan, rig.Effects.panStereo);
    }

    [Fact]
    public void Effects_overlap_and_a_plain_call_centres_the_pan_again()
    {
        var rig = new AudioRig();
        rig.Se.PlayAudio("Land", 1f, -1f);
        rig.Se.PlayAudio("SELECT");
        rig.Se.PlayAudio("Land");
        Assert.Equal(["Land", "SELECT", "Land"], Names(rig.Device.OneShots));
        Assert.Equal(0f, rig.Effects.panStereo);
    }

    [Fact]
    public void A_missing_effect_costs_one_error_per_call_and_plays_nothing()
    {
        var rig = new AudioRig();
        rig.Log.Clear();
        rig.Se.PlayAudio("Nope");
        rig.Se.PlayAudio("Nope", 0.5f, 1f);
        Assert.Empty(rig.Device.OneShots);
        Assert.Equal(2, rig.Log.Count("找不到音效：Nope"));
        // The second call asked for pan 1, so a pan still at 0 shows that a missing clip leaves
        // the source untouched.
        Assert.Equal(0f, rig.Effects.panStereo);
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void Muted_effects_play_nothing(bool muted, int heard)
    {
        var rig = new AudioRig();
        rig.Se.MuteSetting(muted);
        rig.Se.PlayAudio("Land");
        rig.Se.PlayAudio("Land", 1f, 0.5f);
        // Two calls are made, so an unmuted rig records two shots and a muted one none.
        Assert.Equal(2 * heard, rig.Device.OneShots.Count);
        Assert.Equal(muted ? 1 : 0, rig.Se.Status);
        Assert.Equal(muted, rig.Effects.mute);
    }

    [Fact]
    public void Playing_a_known_effect_allocates_nothing()
    {
        var device = new CountingDevice();
        var rig = new AudioRig(device: device);
        // One call of either kind before the measurement takes the one-time costs, such as loading
        // a clip into the library, out of the count.
        rig.Se.PlayAudio("Land");
        rig.Se.PlayAudio("Korrin 効果音 システム46", 0.5f, -0.5f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            rig.Se.PlayAudio("Land");
            rig.Se.PlayAudio("Korrin 効果音 システム46", 0.5f, -0.5f);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // 2 warm-up calls plus 2 in each of 1000 rounds; this proves that the measured loop really
        // played.
        Assert.Equal(2002, device.OneShots);
        Assert.Equal(0, allocated);
    }

    static List<string> Names(List<(string Clip, float Volume)> shots)
    {
        var list = new List<string>();
        foreach (var s in shots) list.Add(s.Clip);
        return list;
    }

    /// <summary>
    /// Keeps a bare counter because a growing list of shots would allocate and spoil the
    /// measurement.
    /// </summary>
    sealed class CountingDevice : IAudioDevice
    {
        public int OneShots;
        public bool IsReady => false;
        public void Play(AudioSource source) { }
        public void Stop(AudioSource source) { }
        public bool IsPlaying(AudioSource source) => false;
        public void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale) => OneShots++;
        public void Update() { }
    }
}
