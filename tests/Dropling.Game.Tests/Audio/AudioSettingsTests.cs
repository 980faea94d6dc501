/*
 * Checks that mute flags and the effect volume reach both the audio sources and the preferences,
 * and come back from there. Building an AudioRig reads the stored values, so a test that needs a
 * certain stored state must prepare the store first. The restart tests put two stores, one after
 * the other, over one file in a temporary folder, while the others look straight into the rig's
 * own store or a memory store. Damaged stored values and volumes asked for outside 0 to 1 must end
 * in a usable volume and one warning.
 */
using Dropling.Platform;
using Dropling.Platform.Storage;

namespace Dropling.Game.Tests.Audio;

public sealed class AudioSettingsTests
{
    [Fact]
    public void A_first_start_is_unmuted_and_stores_full_effect_volume()
    {
        // The folder starts without a prefs.json, so the rig finds no stored value and has to use
        // and store its defaults.
        using var dir = new TempFolder();
        var rig = new AudioRig(new PreferencesStore(dir.File("prefs.json")));
        Assert.Equal(0, rig.Bgm.Status);
        Assert.Equal(0, rig.Se.Status);
        Assert.False(rig.Music.mute);
        Assert.False(rig.Effects.mute);
        Assert.Equal(1f, rig.Se.Value);
        Assert.Equal(1f, rig.Effects.volume);

        // Read back by a fresh store, as the next start would.
        var next = new PreferencesStore(dir.File("prefs.json"));
        Assert.True(next.HasKey("SE_Value"));
        Assert.Equal(1f, next.GetFloat("SE_Value", -1f));
        Assert.Equal(0, next.GetInt("BGM_Stuats", -1));
        Assert.Equal(0, next.GetInt("SE_Status", -1));
    }

    [Theory]
    [InlineData(false, false, 1f)]
    [InlineData(true, false, 0.4f)]
    [InlineData(false, true, 0.5f)]
    [InlineData(true, true, 0f)]
    public void Mute_and_volume_survive_a_restart(bool musicMuted, bool effectsMuted, float value)
    {
        using var dir = new TempFolder();
        var first = new AudioRig(new PreferencesStore(dir.File("prefs.json")));
        first.Bgm.MuteSetting(musicMuted);
        first.Se.MuteSetting(effectsMuted);
        first.Se.SetValue(value);

        // The file is the only link between the two rigs, so a setting passes only if its setter
        // got it to disk without a separate save call here.
        var rig = new AudioRig(new PreferencesStore(dir.File("prefs.json")));
        Assert.Equal(musicMuted ? 1 : 0, rig.Bgm.Status);
        Assert.Equal(musicMuted, rig.Music.mute);
        Assert.Equal(effectsMuted ? 1 : 0, rig.Se.Status);
        Assert.Equal(effectsMuted, rig.Effects.mute);
        Assert.Equal(value, rig.Se.Value);
        Assert.Equal(value, rig.Effects.volume);
        // The fallback of -1 is neither status, so a missing key can't pass for a stored 0.
        Assert.Equal(musicMuted ? 1 : 0, rig.Prefs.GetInt("BGM_Stuats", -1));
        Assert.Equal(effectsMuted ? 1 : 0, rig.Prefs.GetInt("SE_Status", -1));

        // The restored mute must also stop playback: a muted rig hands no shot to the device, an
        // unmuted one exactly one.
        rig.Se.PlayAudio("Land");
        Assert.Equal(effectsMuted ? 0 : 1, rig.Device.OneShots.Count);
    }

    [Theory]
    [InlineData("BGM")]
    [InlineData("SE")]
    public void Flipping_the_mute_stores_each_change(string manager)
    {
        var rig = new AudioRig();
        string key = manager == "BGM" ? "BGM_Stuats" : "SE_Status";
        var source = manager == "BGM" ? rig.Music : rig.Effects;
        // Called without an argument, MuteSetting inverts the current state, so two flips run 0,
        // 1, 0.
        void Flip() { if (manager == "BGM") rig.Bgm.MuteSetting(); else rig.Se.MuteSetting(); }
        int Status() => manager == "BGM" ? rig.Bgm.Status : rig.Se.Status;

        Flip();
        Assert.True(source.mute);
        Assert.Equal(1, Status());
        Assert.Equal(1, rig.Prefs.GetInt(key, -1));
        Flip();
        Assert.False(source.mute);
        Assert.Equal(0, Status());
        Assert.Equal(0, rig.Prefs.GetInt(key, -1));
    }

    // Any stored value that is not a volume from 0 to 1 is logged and replaced by full volume.
    public static TheoryData<string, float, bool> StoredVolumes => new()
    {
        { "float", 0.25f, false },
        { "float", 0f, false },
        { "float", float.NaN, true },
        { "float", float.PositiveInfinity, true },
        { "float", 7f, true },
        { "float", -1f, true },
        { "int", 1f, true },
        { "string", 0f, true },
    };

    /// <summary>
    /// The stored type counts as well as the number: an int 1 is damaged although 1 is in range.
    /// The string row stores "loud" and ignores its number.
    /// </summary>
    [Theory, MemberData(nameof(StoredVolumes))]
    public void A_damaged_stored_volume_is_logged_and_replaced(string kind, float stored, bool damaged)
    {
        var prefs = new MemoryPreferences();
        if (kind == "float") prefs.SetFloat("SE_Value", stored);
        else if (kind == "int") prefs.SetInt("SE_Value", (int)stored);
        else prefs.SetString("SE_Value", "loud");

        var rig = new AudioRig(prefs);
        float expected = damaged ? 1f : stored;
        Assert.Equal(expected, rig.Se.Value);
        Assert.Equal(expected, rig.Effects.volume);
        // The replacement is written back too, so the damaged entry doesn't survive in the store.
        Assert.Equal(expected, prefs.GetFloat("SE_Value", -1f));
        var warnings = rig.Lines(LogLevel.Warning);
        Assert.Equal(damaged ? 1 : 0, warnings.FindAll(l => l.StartsWith("音效音量設定損壞，改用 1：", StringComparison.Ordinal)).Count);
    }

    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(float.NaN, 1f)]
    public void A_volume_outside_the_range_is_logged_and_kept_in_it(float asked, float kept)
    {
        var rig = new AudioRig();
        // 1.5 ends at 1 and -0.2 at 0, the nearer limit; NaN has no nearer limit and becomes 1.
        rig.Se.SetValue(asked);
        Assert.Equal(kept, rig.Se.Value);
        Assert.Equal(kept, rig.Prefs.GetFloat("SE_Value", -1f));
        Assert.Single(rig.Lines(LogLevel.Warning), l => l.StartsWith("音效音量無效：", StringComparison.Ordinal));
    }
}
