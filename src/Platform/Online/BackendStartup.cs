namespace Dropling.Platform.Online;

/// Set by a host that starts or looks for the online service while the first frames are drawn:
/// Settled turns true on the main thread once the backend client (or its absence) is final, and
/// whatever waits for the service waits for that instead of holding up the first frame.
public sealed class BackendStartup
{
    public bool Settled { get; set; }
}
