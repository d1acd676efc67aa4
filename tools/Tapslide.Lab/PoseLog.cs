using System.Globalization;
using Tapslide.Core;
using Tapslide.Platform;
using Tapslide.Vehicle;

namespace Tapslide.Lab;

#nullable enable

/// <summary>
/// The window's player car frame by frame, one flushed line each ("pose level state gameTime x z yaw speed chunk
/// held taps drifts place"), so that a script driving the window through its mouse can follow the race as a player
/// follows it on screen. place is the finish place, −1 until the car crosses the line. At each start of play the
/// road comes first, as the race trace writes it (<see cref="RaceTrace.WriteRoad"/>), numbered by run.
/// </summary>
public sealed class PoseLog : IDisposable
{
    static readonly CultureInfo Ci = CultureInfo.InvariantCulture;
    readonly StreamWriter w;
    GameManager.State last = GameManager.State.Level_Start;
    int run;

    PoseLog(string path) => w = new StreamWriter(path) { AutoFlush = true };

    public static PoseLog? Open(string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        try { return new PoseLog(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Can't write the pose log {path}: {e.Message}; playing without it.");
            return null;
        }
    }

    public void Frame()
    {
        var gm = GameManager.HasInstance ? GameManager.Instance : null;
        var car = gm?.Player;
        if (gm == null || car == null) return;
        var state = gm.CurrentState.CurrentValue;
        if (state == GameManager.State.Level_Playing && last == GameManager.State.Level_Start)
        {
            run++;
            RaceTrace.WriteRoad(w, gm, run);
        }
        last = state;
        var vi = car.GetComponent<VehicleInput>();
        var p = car.transform.Position;
        var f = car.transform.Forward;
        var v = car.CachedRigidbody?.velocity ?? default;
        float yaw = MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
        w.WriteLine(string.Create(Ci,
            $"pose {gm.CurrentLevel.CurrentValue} {(int)state} {Time.time:0.###} {p.X:0.##} {p.Z:0.##} {yaw:0.#} {MathF.Sqrt(v.X * v.X + v.Z * v.Z):0.##} {car.LastPassedChunk} {(Input.HasTouch ? 1 : 0)} {vi?.TapsRead ?? 0} {vi?.DriftsStarted ?? 0} {gm.FinishPlace}"));
    }

    public void Dispose() => w.Dispose();
}
