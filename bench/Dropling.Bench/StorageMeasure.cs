using System.Diagnostics;
using System.Globalization;
using System.Text;
using Dropling.Platform.Storage;

namespace Dropling.Bench;

/// A durable preferences save against its floor, a plain write and flush of the same bytes, in the
/// same folder, one of each in turn. The store is the game's:
/// the settings keys and a profile of about 4 KB that changes on every save, as the profile's
/// time stamp does.
public static class StorageMeasure
{
    const int Warmup = 30;
    const int Saves = 1000;

    public static void Run(TextWriter output)
    {
        var folder = Directory.CreateTempSubdirectory("dropling-storage-bench-");
        try
        {
            var store = new PreferencesStore(Path.Combine(folder.FullName, "prefs.json"));
            store.SetInt("Control_Mode", 1);
            store.SetInt("BGM_Stuats", 0);
            store.SetInt("SE_Status", 0);
            store.SetFloat("SE_Value", 0.8f);
            store.SetInt("Language_Index", 1);
            store.SetInt("Interstitial_Num", 3);
            store.SetString("DeviceId", "3f2c9a4e-5b61-4d7e-9c8a-1e2f3a4b5c6d");
            store.SetFloat("LastVolume", 0.65f);
            store.SetString("Backend", "http://127.0.0.1:5080");
            int stamp = 0;
            store.SetString("PlayerData", Profile(stamp));
            byte[] raw = store.ToUtf8Json();
            string rawPath = Path.Combine(folder.FullName, "raw.json");

            for (int i = 0; i < Warmup; i++)
            {
                store.SetString("PlayerData", Profile(++stamp));
                store.Save();
                WriteAndFlush(rawPath, raw);
            }

            // Alternating one of each keeps both on the same footing while the disk's latency drifts.
            double durable = 0, plain = 0;
            for (int i = 0; i < Saves; i++)
            {
                store.SetString("PlayerData", Profile(++stamp));
                long t0 = Stopwatch.GetTimestamp();
                store.Save();
                long t1 = Stopwatch.GetTimestamp();
                WriteAndFlush(rawPath, raw);
                long t2 = Stopwatch.GetTimestamp();
                durable += t1 - t0;
                plain += t2 - t1;
            }
            if (store.IsDirty) output.WriteLine("save-durable: saves failed, see the log");
            // The profile's own path: its bytes set as UTF-8 from a reused buffer, then the save.
            var profiles = new byte[8][];
            for (int i = 0; i < profiles.Length; i++) profiles[i] = Encoding.UTF8.GetBytes(Profile(++stamp));
            for (int i = 0; i < Warmup; i++)
            {
                store.SetStringUtf8("PlayerData", profiles[i % profiles.Length]);
                store.Save();
            }
            long bytes0 = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 200; i++)
            {
                store.SetStringUtf8("PlayerData", profiles[i % profiles.Length]);
                store.Save();
            }
            double saveAlloc = (GC.GetAllocatedBytesForCurrentThread() - bytes0) / 200.0;
            double toMicros = 1e6 / Stopwatch.Frequency / Saves;
            output.WriteLine("save-durable: " + (durable * toMicros).ToString("F0", CultureInfo.InvariantCulture) + " µs");
            output.WriteLine("raw-write-fsync: " + (plain * toMicros).ToString("F0", CultureInfo.InvariantCulture) + " µs");
            output.WriteLine("save-alloc: " + saveAlloc.ToString("F0", CultureInfo.InvariantCulture) + " B/save");
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    // What a naive save does: truncate, write, fsync.
    static void WriteAndFlush(string path, byte[] bytes)
    {
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
        file.Write(bytes);
        file.Flush(flushToDisk: true);
    }

    // A profile of a player some weeks in: about 4 KB of JSON.
    static string Profile(int stamp)
    {
        var sb = new StringBuilder(4300);
        sb.Append("{\"Name\":\"滴滴 Player\",\"ID\":\"A1B2C3D4E5F6\",\"CountryCode\":\"TW\",\"Money\":48210,\"BestLevel\":312,");
        sb.Append("\"Timestamp\":").Append(1_750_000_000L + stamp).Append(",\"CurSkin\":7,\"IsTrue\":true,\"BestTimer\":1834.25,");
        sb.Append("\"m_SkinStatus\":[");
        for (int i = 0; i < 64; i++) sb.Append(i == 0 ? "" : ",").Append(i % 3 == 0 ? 1 : 0);
        sb.Append("],\"UnLockMonsterTypes\":[\"DINOSAUR\",\"BIRD\",\"CAT\"],\"AchievementStatus\":[");
        for (int i = 0; sb.Length < 4060; i++)
            sb.Append(i == 0 ? "" : ",").Append("{\"x\":").Append(i * 37 % 500).Append(",\"y\":").Append(i % 4).Append('}');
        return sb.Append("]}").ToString();
    }
}
