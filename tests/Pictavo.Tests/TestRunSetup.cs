using System.Runtime.CompilerServices;

namespace Pictavo.Tests;

internal static class TestRunSetup
{
    // Test classes run side by side and many of them block a pool thread while they wait (for an
    // application's line, a window test's lane, a process's end). With only one pool thread per
    // core the scripted servers' timed writes then waited up to a second for a thread, and a
    // test of a paced answer saw a stall the service never made. The pool grows by about one
    // thread a second on its own; these start it larger.
    [ModuleInitializer]
    internal static void Run()
    {
        ThreadPool.GetMinThreads(out int workers, out int io);
        int wanted = Math.Max(workers, 8 * Environment.ProcessorCount);
        ThreadPool.SetMinThreads(wanted, Math.Max(io, wanted));
    }
}
