using System.Runtime.CompilerServices;

namespace Tests.Shared;

static class TestThreads
{
    /// <summary>
    /// Tests run side by side and many of them wait on a worker (a fetch from a local server, a
    /// scene read): with the pool's usual handful of threads, those waits hold the very threads the
    /// servers and clients need, and a request can sit for seconds until the pool grows. Start
    /// with enough threads that no test waits on another's blocking.
    /// </summary>
    [ModuleInitializer]
    internal static void Widen()
    {
        ThreadPool.GetMinThreads(out int workers, out int io);
        ThreadPool.SetMinThreads(Math.Max(workers, 64), Math.Max(io, 64));
    }
}
