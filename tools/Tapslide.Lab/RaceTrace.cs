/*
 * Writes autopilot races as text lines for plotting. Open makes the trace, Begin writes the static
 * part of a level once it is built (road, bends, barriers, markers, gates, obstacles), Frame adds
 * the moving part, and Dispose closes the file. Between frames, the gate and obstacle events add
 * their own lines at the car's position. Lines carry the race number, so several races can share a
 * file. WriteRoad is static and takes any TextWriter, which lets PoseLog write the same road lines
 * into its own file.
 */
using System.Globalization;
using Tapslide.Content.Road;
using Tapslide.Core;
using Tapslide.Platform;
using Tapslide.Road;
using Tapslide.Vehicle;

namespace Tapslide.Lab;

/// <summary>
/// Tuning aid for autopilot races: the road's edges and the player's car, frame by frame, as text lines
/// ("road", "gate", "obstacle", "car", "tap", "pass", "hit", "end") that a plotting script turns into a map of where a run went wrong.
/// </summary>
public sealed class RaceTrace : IDisposable
{
    /// <summary>
    /// Not flushed line by line, so the end of the file may be missing until Dispose.
    /// </summary>
    readonly StreamWriter w;
    /// <summary>
    /// taps is the autopilot's tap count as last seen by Frame, which compares it with the present
    /// count.
    /// </summary>
    int race, taps;
    /// <summary>
    /// Null until the first Begin has finished; Event writes nothing while it is.
    /// </summary>
    GameManager gm;

    RaceTrace(string path)
    {
        // Opened before the events are subscribed to: if it throws, no handler of a half-made
        // trace is left behind.
        w = new StreamWriter(path);
        Track.BonusPointsGate.OnActivated += OnGate;
        Track.Obstacle.OnPlayerHitObstacle += OnHit;
    }

    void OnGate() => Event("pass");
    void OnHit() => Event("hit");

    void Event(string what)
    {
        var car = gm?.Player;
        if (car == null) return;
        var p = car.transform.Position;
        w.WriteLine(string.Create(Ci, $"{what} {race} {Platform.Time.time:0.###} {p.X:0.##} {p.Z:0.##}"));
    }
    /// <summary>
    /// Coordinates are joined by commas, so decimals need a point whatever the machine's culture.
    /// </summary>
    static readonly CultureInfo Ci = CultureInfo.InvariantCulture;


    /// <summary>
    /// Returns null for an empty path or a file that can't be opened, so callers have to be ready
    /// to race without a trace.
    /// </summary>
    public static RaceTrace Open(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        try { return new RaceTrace(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Can't write the trace {path}: {e.Message}; racing without it.");
            return null;
        }
    }

    public void Dispose()
    {
        // The events are static and would keep this object alive and call it after the race. They
        // are let go before the writer closes, so no handler writes to a closed file.
        Track.BonusPointsGate.OnActivated -= OnGate;
        Track.Obstacle.OnPlayerHitObstacle -= OnHit;
        w.Dispose();
    }

    public void Begin(GameManager gm, int race)
    {
        var t = this;
        // Set before TrackObjectsOf, which takes the race number from the field, while WriteRoad
        // gets it as an argument.
        t.race = race;
        t.taps = 0;
        WriteRoad(t.w, gm, race);
        TrackObjectsOf(t, gm.SpawnedChunks);
        t.gm = gm;
    }

    /// <summary>The road of the level just built: edges, bends, connectors, barriers and direction markers.</summary>
    public static void WriteRoad(TextWriter w, GameManager gm, int race)
    {
        var road = gm.SpawnedChunks;
        for (int i = 0; i < road.Count; i++)
        {
            var chunk = road[i];
            RoadPath path = RoadLine.PathOf(chunk);
            // A chunk without a path is skipped but keeps its index, so the numbers in the lines
            // still match the chunk's place in SpawnedChunks.
            if (path == null) continue;
            var sb = new System.Text.StringBuilder();
            sb.Append(string.Create(Ci, $"road {race} {i} {chunk.name}"));
            foreach (var p in path.Samples)
            {
                // The edges lie half the width to either side of the sample, worked out in the
                // chunk's own space and then moved to the world: a width of 8 puts them 4 to the
                // left and 4 to the right. Only x and z are written, as the map is seen from
                // above.
                var l = chunk.transform.TransformPoint(p.position - p.Right * p.width * 0.5f);
                var r = chunk.transform.TransformPoint(p.position + p.Right * p.width * 0.5f);
                sb.Append(string.Create(Ci, $" {l.X:0.##},{l.Z:0.##},{r.X:0.##},{r.Z:0.##}"));
            }
            w.WriteLine(sb.ToString());
            WriteBends(w, race, i, chunk, path);
        }
        foreach (var part in gm.StraightPartsActive)
        {
            // The connector's own line: one unit long, stretched along z by the assembly.
            var connector = part.GetComponent<AuthoredPath>()?.path ?? new RoadPath(RoadTuning.Default.Medium).Straight(1f);
            // The first and last samples alone make the outline, so a connector is drawn as one
            // four-cornered piece.
            var a = connector.Samples[0]; var b = connector.Samples[^1];
            var pts = new[] { part.transform.TransformPoint(a.position - a.Right * a.width * 0.5f), part.transform.TransformPoint(a.position + a.Right * a.width * 0.5f),
                part.transform.TransformPoint(b.position - b.Right * b.width * 0.5f), part.transform.TransformPoint(b.position + b.Right * b.width * 0.5f) };
            // Has the layout of a chunk's road line with two samples; -1 stands in for the chunk
            // index and "c" for the name.
            w.WriteLine(string.Create(Ci, $"road {race} -1 c {pts[0].X:0.##},{pts[0].Z:0.##},{pts[1].X:0.##},{pts[1].Z:0.##} {pts[2].X:0.##},{pts[2].Z:0.##},{pts[3].X:0.##},{pts[3].Z:0.##}"));
        }
        foreach (var chunk in road)
            foreach (var b in chunk.bumpers)
            {
                // The list may hold empty entries.
                if (b == null) continue;
                foreach (var box in b.GetComponentsInChildren<Platform.BoxCollider>(true))
                {
                    var bt = box.transform;
                    // A barrier is written as the box's middle line along its z axis, without its
                    // thickness: with a size of 10 and a centre at 0, it runs from z -5 to 5
                    // before the transform.
                    var p0 = bt.TransformPoint(box.center - new System.Numerics.Vector3(0, 0, box.size.Z * 0.5f));
                    var p1 = bt.TransformPoint(box.center + new System.Numerics.Vector3(0, 0, box.size.Z * 0.5f));
                    w.WriteLine(string.Create(Ci, $"barrier {race} {p0.X:0.##} {p0.Z:0.##} {p1.X:0.##} {p1.Z:0.##}"));
                }
            }
        foreach (var chunk in road)
            foreach (var m in chunk.GetComponentsInChildren<Road.DirectionSwitcher>(true))
            {
                var p = m.transform.Position;
                w.WriteLine(string.Create(Ci, $"marker {race} {p.X:0.##} {p.Z:0.##}"));
            }
    }

    /// <summary>
    /// The bends of road chunk <paramref name="i"/>, one line each: start point and heading, end point and heading,
    /// turn (degrees), radius and width as laid.
    /// </summary>
    public static void WriteBends(TextWriter w, int race, int i, Road.RoadChunk chunk, RoadPath path)
    {
        // Radius and width are stored unscaled, so they are multiplied to match the world: a
        // radius of 20 at scale 1.5 is written as 30. The absolute value keeps them positive on a
        // chunk with a negative scale.
        float scale = MathF.Abs(chunk.transform.LocalScale.Z);
        for (int b = 0; b < path.Bends.Count; b++)
        {
            var bend = path.Bends[b];
            var a = path.At(bend.start); var e = path.At(bend.end);
            var pa = chunk.transform.TransformPoint(a.position); var pe = chunk.transform.TransformPoint(e.position);
            // Normalised so that the headings have length 1 whatever the chunk's scale.
            var ha = System.Numerics.Vector3.Normalize(chunk.transform.TransformVector(a.Forward)); var he = System.Numerics.Vector3.Normalize(chunk.transform.TransformVector(e.Forward));
            // The turn is written without its sign, so -90 and 90 both give 90; the direction has
            // to be read from the two headings.
            w.WriteLine(string.Create(Ci, $"bend {race} {i} {chunk.name} {b} {pa.X:0.###} {pa.Z:0.###} {ha.X:0.####} {ha.Z:0.####} {pe.X:0.###} {pe.Z:0.###} {he.X:0.####} {he.Z:0.####} {MathF.Abs(bend.angle):0.#} {bend.radius * scale:0.##} {a.width * scale:0.##}"));
        }
    }

    /// <summary>The shown gates (their posts) and obstacles of every chunk, for checking them against the car's path.</summary>
    static void TrackObjectsOf(RaceTrace t, IReadOnlyList<Road.RoadChunk> road)
    {
        for (int i = 0; i < road.Count; i++)
        {
            var chunk = road[i];
            foreach (var g in chunk.GetComponentsInChildren<Road.ChunkObjectsGroup>(true))
            {
                // The search above includes inactive objects, so groups that aren't shown are
                // dropped here.
                if (!g.gameObject.ActiveInHierarchy) continue;
                for (int j = 0; j < g.pointGates.Count; j++)
                {
                    var gate = g.pointGates[j];
                    // A gate without a box collider gets a half width of 0, and both its posts
                    // fall on the gate's own position.
                    float half = (gate.GetComponent<Platform.BoxCollider>()?.size.X ?? 0f) * 0.5f;
                    var l = gate.transform.TransformPoint(new System.Numerics.Vector3(-half, 0, 0));
                    var r = gate.transform.TransformPoint(new System.Numerics.Vector3(half, 0, 0));
                    t.w.WriteLine(string.Create(Ci, $"gate {t.race} {i} {chunk.name} {g.name} {j} {l.X:0.##},{l.Z:0.##},{r.X:0.##},{r.Z:0.##}"));
                }
                foreach (var o in g.obstacles)
                {
                    // An obstacle can be hidden on its own inside a shown group.
                    if (!o.gameObject.ActiveInHierarchy) continue;
                    var p = o.transform.Position;
                    t.w.WriteLine(string.Create(Ci, $"obstacle {t.race} {i} {chunk.name} {g.name} {o.name} {p.X:0.##} {p.Z:0.##}"));
                }
            }
        }
    }

    /// <summary>
    /// Expects Begin to have run for this race. Its lines come in a fixed order: car, bots, tap,
    /// end.
    /// </summary>
    public void Frame(GameManager gm, Autopilot ap)
    {
        var t = this;
        if (gm.Player == null) return;
        var car = gm.Player;
        var vi = car.GetComponent<VehicleInput>();
        var p = car.transform.Position;
        var f = car.transform.Forward;
        var v = car.CachedRigidbody?.velocity ?? default;
        // Degrees from the +z axis towards +x: a forward of (1, 0, 0) gives 90 and (0, 0, -1)
        // gives 180.
        float yaw = MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
        // The speed leaves out the vertical part: a velocity of 3 in x and 4 in z gives 5 whatever
        // y is.
        t.w.WriteLine(string.Create(Ci,
            $"car {t.race} {Platform.Time.time:0.###} {p.X:0.##} {p.Y:0.##} {p.Z:0.##} {yaw:0.#} {MathF.Sqrt(v.X * v.X + v.Z * v.Z):0.##} {(vi != null && vi.IsDrifting ? 1 : 0)} {(ap.Holding ? 1 : 0)} {car.LastPassedChunk} {car.MaxSpeed:0.#} {car.TireGrip:0} {vi?.SteerInput ?? 0:0.##} {(int)gm.CurrentTutorialState} {Platform.Time.timeScale:0.###} {(vi != null && vi.OverrideHasTouch > 0 ? 1 : 0)}"));
        var bots = gm.BotsManager?.ActiveBots;
        // Opponents are written on every third frame only, so a reader must not expect a bot line
        // beside each car line.
        if (bots != null && Platform.Time.frameCount % 3 == 0)
            for (int i = 0; i < bots.Count; i++)
            {
                var bot = bots[i];
                var b = bot.transform.Position;
                var bf = bot.transform.Forward;
                var bb = bot.GetComponent<LMVehicleController>()?.CachedRigidbody;
                var bv = bb?.velocity ?? default;
                t.w.WriteLine(string.Create(Ci,
                    $"bot {t.race} {Platform.Time.time:0.###} {i} {b.X:0.##} {b.Y:0.##} {b.Z:0.##} {MathF.Atan2(bf.X, bf.Z) * 180f / MathF.PI:0.#} {MathF.Sqrt(bv.X * bv.X + bv.Z * bv.Z):0.##} {(bb != null && bb.isKinematic ? 1 : 0)} {(bot.IsCrushed ? 1 : 0)}"));
            }
        // Compares counts, so several taps within one frame give a single line, placed where the
        // car is in that frame.
        if (ap.Taps != t.taps)
        {
            t.taps = ap.Taps;
            t.w.WriteLine(string.Create(Ci, $"tap {t.race} {p.X:0.##} {p.Z:0.##}"));
        }
        var state = gm.CurrentState.CurrentValue;
        // Written on each call made in one of these states, so a race can have more than one end
        // line.
        if (state == GameManager.State.Level_Failed || state == GameManager.State.Level_Finish)
            t.w.WriteLine(string.Create(Ci, $"end {t.race} {state}"));
    }
}
