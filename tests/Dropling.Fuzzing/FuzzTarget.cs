using CsCheck;

namespace Dropling.Fuzzing;

/// One reader of outside data under fuzzing. Inputs are the bytes the reader meets (a file, an
/// answer); Check runs the reader on one and names what went wrong, or returns null. A target may
/// keep state between inputs (a folder, a client) but each input is judged on its own.
public abstract class FuzzTarget : IDisposable
{
    public abstract string Name { get; }

    /// Real samples the mutations start from.
    public abstract IReadOnlyList<byte[]> Samples { get; }

    /// Valid-looking documents with damaged fields, for the reader's own format.
    protected abstract byte[] Structured(PCG pcg);

    /// Half structured documents, half byte-level mutations of the samples.
    public Gen<byte[]> Inputs => Gen.Select(Gen.UInt, Gen.ULong, (stream, seed) => Make(new PCG(stream, seed)));

    /// Whether the reader took the last input as good (a value, not a fallback): the share of such
    /// inputs shows how deep into the reader the generated ones get.
    public bool LastAccepted { get; protected set; }

    public byte[] Make(PCG pcg) => pcg.Next(2) == 0 ? Structured(pcg) : Mutator.Mutate(pcg, Samples);

    /// Null when the reader kept every promise for this input; otherwise what it broke.
    public string? Check(byte[] input)
    {
        LastAccepted = false;
        try
        {
            return Run(input);
        }
        catch (Exception e)
        {
            // The innermost frame of the game's own code says where to look.
            var at = "";
            foreach (var line in (e.StackTrace ?? "").Split('\n'))
                if (line.Contains("Dropling.", StringComparison.Ordinal)) { at = line.Trim(); break; }
            return "threw past its boundary: " + e.GetType().Name + ": " + e.Message + " (" + at + ")";
        }
    }

    protected abstract string? Run(byte[] input);

    public virtual void Dispose() => GC.SuppressFinalize(this);
}
