using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Tapslide.Lab.Benchmarks;

#nullable enable

public static class BenchmarkConfig
{
    /// <summary>
    /// In process: the game keeps its scene in static state, which a benchmark's setup builds for it; a generated
    /// project per benchmark would only rebuild the same code.
    /// </summary>
    public static IConfig Create() => DefaultConfig.Instance
        .AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance));
}
