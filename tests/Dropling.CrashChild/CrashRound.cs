using System.Globalization;
using System.Text;
using Dropling.Platform.Storage;

namespace Dropling.CrashChild;

/// The state one round of the loop writes, shared with the test that checks it after each kill.
public static class CrashRound
{
    public const string CounterKey = "Counter";
    public const string BlobKey = "Blob";
    public const string HalfKey = "Half";

    public static void Fill(PreferencesStore store, int counter, int blobChars)
    {
        store.SetInt(CounterKey, counter);
        store.SetFloat(HalfKey, counter * 0.5f);
        store.SetString(BlobKey, Blob(counter, blobChars));
    }

    /// True when the store holds exactly the state of round <paramref name="counter"/>.
    public static bool Holds(PreferencesStore store, int counter, int blobChars) =>
        store.GetInt(CounterKey, -1) == counter
        && BitConverter.SingleToInt32Bits(store.GetFloat(HalfKey, -1f)) == BitConverter.SingleToInt32Bits(counter * 0.5f)
        && store.GetString(BlobKey) == Blob(counter, blobChars);

    // The round's stamp every few kilobytes, between runs of fixed text that mixes one-, two- and
    // three-byte UTF-8: a splice of two rounds or a cut-off tail reads differently, while building
    // and encoding the text stays cheap next to writing it.
    public static string Blob(int counter, int chars)
    {
        string stamp = "[" + counter.ToString("x8", CultureInfo.InvariantCulture) + "]";
        var sb = new StringBuilder(chars + Filler.Length + stamp.Length);
        sb.Append(stamp);
        while (sb.Length < chars) sb.Append(Filler).Append(stamp);
        sb.Length = chars - stamp.Length;
        return sb.Append(stamp).ToString();
    }

    static readonly string Filler = string.Concat(Enumerable.Repeat("Dropling é滴 ", 400));
}
