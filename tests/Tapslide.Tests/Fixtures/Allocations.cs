#nullable enable
namespace Tapslide.Tests.Fixtures;

/// <summary>
/// Counts what a stretch of steady-state work allocates on the test's thread. The runtime now and then allocates
/// on a thread of its own accord (re-compiling a hot method, refilling a shared pool after a collection), more
/// often on a loaded machine; so the stretch runs up to <paramref name="tries"/> times and the least is taken.
/// An allocation the code makes every frame shows in every try.
/// </summary>
public static class Allocations
{
    public static long Least(Action stretch, int tries = 4)
    {
        long least = long.MaxValue;
        for (int i = 0; i < tries && least > 0; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            stretch();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
