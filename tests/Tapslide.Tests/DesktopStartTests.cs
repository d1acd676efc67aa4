using System.Diagnostics;
using System.Text;
using Tapslide.Desktop;
using Tapslide.Platform;

namespace Tapslide.Tests;

/// <summary>The desktop's start: options refused before anything runs, and one game per data folder.</summary>
public sealed class DesktopStartTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "tapslide-start-" + Guid.NewGuid().ToString("N"));

    public DesktopStartTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        DataFolderLock.Release();
        AppPaths.DataDir = null;
        AppPaths.ConfigFile = null;
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>A blank path would quietly fall back to the home folders; it is a bad option like any other.</summary>
    [Theory]
    [InlineData("--data-dir", "")]
    [InlineData("--data-dir", "   ")]
    [InlineData("--config", "")]
    [InlineData("--config", "\t")]
    [InlineData("--screenshot", "")]
    public void A_blank_path_option_is_refused_with_status_2(string option, string value)
    {
        Assert.Null(Options.Parse([option, value], out var error));
        Assert.Contains(option, error);
        Assert.Equal(2, Program.Main(["--headless", "--frames", "1", option, value]));
    }

    [Theory]
    [InlineData("--trace", " ")]
    [InlineData("--data-dir", "")]
    public void A_blank_path_option_of_the_lab_is_refused_with_status_2(string option, string value)
    {
        Assert.Null(Lab.LabOptions.Parse(["races", option, value], out var error));
        Assert.Contains(option, error);
        Assert.Equal(2, Lab.Program.Main(["races", option, value]));
    }

    [Fact]
    public void A_trace_file_in_a_missing_folder_is_refused_before_the_race()
    {
        var trace = Path.Combine(dir, "no-such-folder", "t.json");
        Assert.Equal(2, Lab.Program.Main(["races", "--races", "1", "--trace", trace, "--data-dir", Path.Combine(dir, "data")]));
        Assert.False(Directory.Exists(Path.Combine(dir, "data")));
    }

    /// <summary>The measurement options are the lab's: the game refuses them.</summary>
    [Theory]
    [InlineData("--trace")]
    [InlineData("--tune")]
    [InlineData("--bot-lap")]
    [InlineData("--bench-loop")]
    [InlineData("--render-demo")]
    [InlineData("--screen-set")]
    public void The_game_refuses_the_labs_options(string option)
    {
        Assert.Null(Options.Parse([option, "x"], out var error));
        Assert.Contains(option, error);
    }

    /// <summary>
    /// Two games on one data folder would overwrite each other's progress: while one runs, a second one says so
    /// and exits with a non-zero status; once the first has gone, the folder is free.
    /// </summary>
    [Fact]
    public void A_second_game_on_the_same_data_folder_is_refused()
    {
        var data = Path.Combine(dir, "data");
        using var first = Start("--headless", "--frames", "1000000", "--data-dir", data);
        try
        {
            var store = Path.Combine(data, "progress.db");
            var waited = Stopwatch.StartNew();
            while (!File.Exists(store) && !first.HasExited && waited.Elapsed < TimeSpan.FromMinutes(1)) Thread.Sleep(20);
            Assert.True(File.Exists(store) && !first.HasExited, "the first game did not start");

            var (status, stderr) = Run("--headless", "--frames", "1", "--data-dir", data);
            Assert.Equal(StartupChecks.AlreadyRunning, status);
            Assert.Contains("already running", stderr);
            Assert.Contains(Path.GetFullPath(data), stderr);
        }
        finally
        {
            if (!first.HasExited) { first.Kill(); first.WaitForExit(); }
        }
        // Killed, the first game leaves no lock behind.
        Assert.Equal(0, Run("--headless", "--frames", "1", "--data-dir", data).status);
    }

    static Process Start(params string[] args)
    {
        var psi = new ProcessStartInfo(DotnetHost()) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, StandardErrorEncoding = Encoding.UTF8 };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tapslide.Desktop.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        var p = Process.Start(psi);
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>
    /// Two processes with one seed play the same races, to the frame: the behaviour checks compare builds race by race.
    /// Each process seeds the runtime's hash codes afresh, which is what made the physics engine's contact order differ.
    /// </summary>
    [Fact]
    public async Task Two_seeded_headless_runs_play_the_same_races()
    {
        string[] Args(string data) => ["--headless", "--autopilot", "--races", "2", "--level", "3", "--json", "--seed", "5", "--data-dir", data];
        var first = Task.Run(() => RunAll(Args(Path.Combine(dir, "a"))));
        var second = Task.Run(() => RunAll(Args(Path.Combine(dir, "b"))));
        var runs = await Task.WhenAll(first, second);
        var races = runs.Select(r =>
        {
            Assert.True(r.status == 0, r.stderr);
            return r.stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(RaceWithoutTimings).ToArray();
        }).ToArray();
        Assert.Equal(2, races[0].Length);
        Assert.All(races[0], r => Assert.Contains("\"finished\":true", r));
        Assert.Equal(races[0].Length, races[1].Length);
        for (int i = 0; i < races[0].Length; i++) Assert.Equal(races[0][i], races[1][i]);
    }

    // The line of one race less what the machine's speed decides.
    static string RaceWithoutTimings(string line)
    {
        var race = System.Text.Json.Nodes.JsonNode.Parse(line)!.AsObject();
        Assert.True(race["frames"]!.GetValue<int>() > 0);
        foreach (var timing in new[] { "meanMs", "p99Ms", "bytesPerFrame" }) Assert.True(race.Remove(timing), timing);
        return race.ToJsonString();
    }

    /// <summary>
    /// A lab run that plays races, given no data folder, plays from one of its own and removes it after: the player's
    /// store (here a home folder of the test's) is never written, and nothing is left in the temporary folder.
    /// </summary>
    [Fact]
    public async Task A_lab_race_run_leaves_the_players_store_alone()
    {
        var home = Directory.CreateDirectory(Path.Combine(dir, "home")).FullName;
        var temp = Directory.CreateDirectory(Path.Combine(dir, "tmp")).FullName;
        var psi = new ProcessStartInfo(DotnetHost()) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tapslide.Lab.dll"));
        foreach (var a in new[] { "tick", "--level", "2", "--races", "1", "--warm-races", "0", "--json" }) psi.ArgumentList.Add(a);
        psi.Environment["HOME"] = home;
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
        psi.Environment["TMPDIR"] = temp;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        try { await p.WaitForExitAsync(limit.Token); }
        catch (OperationCanceledException) { p.Kill(); Assert.Fail("the lab hung"); }
        Assert.True(p.ExitCode == 0, await stderr);
        Assert.Contains("\"finished\":1", await stdout);
        // The dotnet host may keep its own first-run files in a new home; nothing else may appear there.
        Assert.DoesNotContain(Directory.GetFileSystemEntries(home, "*", SearchOption.AllDirectories), f => !f.Contains("/.dotnet"));
        Assert.Empty(Directory.GetDirectories(temp, "tapslide-lab-*"));
    }

    static (int status, string stderr) Run(params string[] args)
    {
        var (status, _, stderr) = RunAll(args);
        return (status, stderr);
    }

    static (int status, string stdout, string stderr) RunAll(params string[] args)
    {
        var psi = new ProcessStartInfo(DotnetHost()) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tapslide.Desktop.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi);
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(2))) { p.Kill(); Assert.Fail("the game hung"); }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        var self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase)) return self;
        return "dotnet";
    }
}
