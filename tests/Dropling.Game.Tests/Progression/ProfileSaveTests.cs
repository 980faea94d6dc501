using System.Text;
using Dropling.Game.Progression;
using Dropling.Platform;
using Dropling.Platform.Storage;

namespace Dropling.Game.Tests.Progression;

/// The profile's saves during play: the store holds every save at once, its file is written once
/// at the end of the frame the saves were made in, and the steady path allocates nothing.
public sealed class ProfileSaveTests : IDisposable
{
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("dropling-saves");

    public void Dispose() => _dir.Delete(true);

    string PrefsPath => Path.Combine(_dir.FullName, "prefs.json");

    static string OnDisk(string path) => new PreferencesStore(path).GetString(PlayerManager.PrefsKey);

    [Fact]
    public void Saves_of_one_frame_reach_the_store_at_once_and_the_file_once_at_the_frame_end()
    {
        var prefs = new MemoryPreferences();
        var h = new GameHarness(new HarnessOptions { Prefs = prefs }).StartLocal();
        h.Player.Create("Hana");
        h.Engine.Frame();
        int saves = prefs.Saves;
        // A death's worth of saves: coins, achievements, the best level.
        for (int i = 0; i < 21; i++)
        {
            h.Player.GetMoney(1);
            Assert.Equal(h.Player.m_Json, prefs.GetString(PlayerManager.PrefsKey));
        }
        Assert.Equal(saves, prefs.Saves);
        h.Engine.Frame();
        Assert.Equal(saves + 1, prefs.Saves);
        h.Engine.Frame(5);
        Assert.Equal(saves + 1, prefs.Saves); // nothing new, nothing written
    }

    [Fact]
    public void A_pending_save_is_on_disk_after_the_frame_end_or_the_quit_and_at_once_when_the_manager_is_hidden()
    {
        var prefs = new PreferencesStore(PrefsPath);
        var h = new GameHarness(new HarnessOptions { Prefs = prefs }).StartLocal();
        h.Player.Create("Hana");
        h.Engine.Frame();
        Assert.Contains("\"Money\":0", OnDisk(PrefsPath));

        h.Player.GetMoney(5);
        Assert.Contains("\"Money\":0", OnDisk(PrefsPath)); // the frame has not ended
        h.Engine.Frame();
        Assert.Contains("\"Money\":5", OnDisk(PrefsPath));

        // Quitting between frames: the host's closing save writes what is waiting.
        h.Player.GetMoney(2);
        prefs.Save();
        Assert.Equal(h.Player.m_Json, OnDisk(PrefsPath));

        h.Player.gameObject.SetActive(false);
        h.Player.GetMoney(3);
        Assert.Contains("\"Money\":10", OnDisk(PrefsPath));
        h.Player.GetMoney(1);
        h.Player.gameObject.SetActive(true);
        Assert.Contains("\"Money\":11", OnDisk(PrefsPath));
    }

    [Fact]
    public void Hiding_the_manager_with_a_save_waiting_writes_it()
    {
        var prefs = new PreferencesStore(PrefsPath);
        var h = new GameHarness(new HarnessOptions { Prefs = prefs }).StartLocal();
        h.Player.Create("Hana");
        h.Player.GetMoney(9);
        h.Player.gameObject.SetActive(false);
        Assert.Contains("\"Money\":9", OnDisk(PrefsPath));
    }

    public static TheoryData<string, float> Profiles => new()
    {
        { "Hana", 12.5f },
        { "<花子 & \"Mo\">\\ \u00e9 \ud83d\ude00", float.NaN },
        { "", float.PositiveInfinity },
    };

    [Theory, MemberData(nameof(Profiles))]
    public void The_reused_buffer_writes_the_same_text_as_the_string_writer(string name, float bestTimer)
    {
        var writer = new PlayerDataWriter();
        var big = new PlayerData { Name = "a much longer name than the next one, to grow the buffer", m_SkinStatus = [.. new int[400]] };
        writer.Write(big);
        var data = new PlayerData
        {
            Name = name, ID = "id-1", BestTimer = bestTimer, Money = 7, AllMoney = 9, Timestamp = "1700000000",
            m_SkinStatus = [2, 0, 1], AchievementStatus = [new StatusPair(3, 1)], UnLockMonsterTypes = ["DINOSAUR"],
        };
        var copy = PlayerDataJson.Read(PlayerDataJson.Write(data), out _)!;
        copy.BestTimer = bestTimer;
        string utf8 = Encoding.UTF8.GetString(writer.Write(copy));
        Assert.Equal(PlayerDataJson.Write(data), utf8);
    }

    [Fact]
    public void Steady_saves_with_their_file_writes_allocate_nothing()
    {
        var prefs = new PreferencesStore(PrefsPath);
        var h = new GameHarness(new HarnessOptions { Prefs = prefs }).StartLocal();
        h.Player.Create("Hana");
        for (int i = 0; i < 50; i++)
        {
            h.Player.GetMoney(1);
            prefs.Save();
        }
        // Three stretches, the least kept: a one-off allocation of the runtime's own (a method
        // recompiled on its way up the tiers) must not pass for the save's.
        long least = long.MaxValue;
        for (int stretch = 0; stretch < 3; stretch++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 300; i++)
            {
                h.Player.GetMoney(1);
                // What the frame's end does: one durable write.
                prefs.Save();
            }
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
        Assert.Contains("\"Money\":950", OnDisk(PrefsPath));
    }
}
