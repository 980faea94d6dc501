using System.Globalization;
using System.Text;
using Dropling.Platform.Storage;

namespace Dropling.CrashChild;

/// Saves preferences in a tight loop until it is killed; the crash test in Dropling.Platform.Tests
/// starts it and kills it with SIGKILL at random moments.
///   Dropling.CrashChild durable  FILE BLOBCHARS   saves through PreferencesStore.Save
///   Dropling.CrashChild in-place FILE BLOBCHARS   truncates and rewrites FILE in small chunks
/// Each round sets "Counter" to the next value and "Blob"/"Half" to values derived from it, so a
/// mixed or partial state is detectable. After a round is on disk it prints "saved N." on stdout.
static class Program
{
    static int Main(string[] args)
    {
        if (args.Length != 3 || args[0] is not ("durable" or "in-place")
            || !int.TryParse(args[2], NumberStyles.None, CultureInfo.InvariantCulture, out int blobChars))
        {
            Console.Error.WriteLine("usage: Dropling.CrashChild durable|in-place FILE BLOBCHARS");
            return 2;
        }
        bool durable = args[0] == "durable";
        var store = new PreferencesStore(args[1]);
        int counter = store.GetInt(CrashRound.CounterKey);
        using var stdout = Console.OpenStandardOutput();
        while (true)
        {
            counter++;
            CrashRound.Fill(store, counter, blobChars);
            if (durable)
            {
                store.Save();
                if (store.IsDirty) return 1;
            }
            else
            {
                WriteInPlace(store.Path, store.ToUtf8Json());
            }
            // One write call, so the parent never sees half a line.
            stdout.Write(Encoding.ASCII.GetBytes("saved " + counter.ToString(CultureInfo.InvariantCulture) + ".\n"));
        }
    }

    // What a naive save does: truncate, then write the new bytes piece by piece.
    static void WriteInPlace(string path, byte[] bytes)
    {
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
        for (int at = 0; at < bytes.Length; at += 4096)
            file.Write(bytes, at, Math.Min(4096, bytes.Length - at));
    }
}
