namespace Tapslide.Lab.Benchmarks;

#nullable enable

public static class BenchmarkConfig
{
    /// <summary>
    /// The command line for BenchmarkDotNet: always in process, as the game keeps its scene in static state that each
    /// benchmark's setup builds for it (a generated project per benchmark would only rebuild the same code).
    /// </summary>
    public static string[] Arguments(string[] args) => args.Contains("--inProcess") ? args : [.. args, "--inProcess"];
}
