using System.Runtime.CompilerServices;

namespace Dropling.Game.Tests.Support;

/// Many tests wait on the wall clock by blocking their thread while a service hosted in this
/// process (or a stub answering on a socket) needs pool threads to answer. With every worker
/// blocked, the pool adds threads about one a second, and a loopback request can outlast the
/// client's timeout. Enough threads up front keeps the answers as quick as on an idle machine.
static class TestThreads
{
#pragma warning disable CA2255 // the pool must be sized before the runner starts the first test
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Widen()
    {
        ThreadPool.GetMinThreads(out int workers, out int io);
        ThreadPool.SetMinThreads(Math.Max(workers, 64), Math.Max(io, 64));
    }
}
