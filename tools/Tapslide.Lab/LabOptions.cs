/*
 * Turns the lab's command line into one LabOptions object, or into an error text. Parse takes the
 * command first, then a folder for the commands that write pictures, then walks the remaining
 * arguments: options it knows fill fields here, and the others are gathered in order and given to
 * the game's Options.Parse. A bad value raises a FormatException inside the walk, which Parse
 * catches and turns into its error. Fields without an option on the command line keep their
 * initial values, so those initialisers are the defaults that the Usage text quotes.
 */
using System.Globalization;
using Tapslide.Desktop;

namespace Tapslide.Lab;

#nullable enable

/// <summary>
/// The lab's command line: a command, the lab's own options, and the game's options (see <see cref="Options"/>) for
/// the run it makes.
/// </summary>
public sealed class LabOptions
{
    /// <summary>
    /// Empty only on an object built by hand: Parse fills it with a name from Commands before it
    /// returns the object.
    /// </summary>
    public string Command = "";
    /// <summary>The command's argument (the screen set's folder).</summary>
    public string? Argument;
    /// <summary>Races: writes the road, barriers and the car's path frame by frame to this file.</summary>
    public string? Trace;
    /// <summary>"Name=value;Curve=x:y,x:y" changes to the tuning the race is built with (see <see cref="TuningOverrides"/>).</summary>
    public string? Tune;
    /// <summary>
    /// Zero is a valid count; a negative one is refused by Parse.
    /// </summary>
    public int DemoBoxes = 300;
    /// <summary>Render-reference: the triangles of its one mesh.</summary>
    public int Triangles = 41000;
    /// <summary>
    /// Plain switches: naming one turns it on, and no option turns it off again.
    /// </summary>
    public bool NoShadows, NoMsaa;
    /// <summary>Location-pictures: a picture of every world under each of its colour schemes too.</summary>
    public bool EveryScheme;
    /// <summary>
    /// Stays 0 when --render-scale isn't given. Parse refuses 0 as a value, so 0 can stand for "not
    /// set".
    /// </summary>
    public float RenderScale;
    /// <summary>Window: texels per side of the shadow map (0: the renderer's own).</summary>
    public int ShadowMapSize;
    /// <summary>Window: a line per frame (its split, collections, the renderer's figures) written to this file at the end.</summary>
    public string? FrameLog;
    /// <summary>Tick: races run first and left out of the figures.</summary>
    public int WarmRaces = 1;
    /// <summary>Restart: timed restarts, and whether the allocated types are listed.</summary>
    public int Restarts = 200;
    /// <summary>
    /// Set by --alloc-types, which reads no value after it.
    /// </summary>
    public bool AllocTypes;
    /// <summary>Restart: the restarts go round this many levels from --level on (1: the same level each time).</summary>
    public int Cycle = 1;
    /// <summary>The game's options for the run.</summary>
    public Options Game = new();
    /// <summary>What follows `bench`, for BenchmarkDotNet.</summary>
    public string[] BenchArgs = [];

    /// <summary>
    /// A verbatim string: its line breaks and indents are printed as they stand, and a doubled
    /// quote prints as one. The defaults named in it (300 boxes, 41000 triangles, 200 restarts, 1
    /// warm race) and the ranges are typed by hand, so a change to a field's initialiser or to a
    /// check in Parse has to be repeated here.
    /// </summary>
    public const string Usage =
@"Usage: Tapslide.Lab COMMAND [options] [game options]
Commands:
  races                 headless autopilot races (--races K, --level N, --json) with the opponents' counts per race
  tick                  headless autopilot races on --level N timed frame by frame without drawing: the tick's mean
                        and percentiles, the physics step and its stages, bytes per frame; the first --warm-races W
                        (default 1) races are left out
  restart               warm restarts of --level N (default 21, 17 chunks): median and 99th percentile time and KB
                        allocated per restart over --restarts K (default 200); --alloc-types names what allocates;
                        --cycle C goes round C levels from N on (the next level's build rather than a replay)
  bot-lap               one opponent alone round --level N (--races laps): where it falls
  window                the game in the window, with --tune and the renderer switches
  render-demo           the renderer's test scene in the window (--demo-boxes N boxes, default 300)
  render-reference      one mesh of --triangles N (default 41000) filling the view, drawn by the game's renderer in
                        the game's window: the drawing limit a race's frame report (--json) is read against
  screen-set DIR        a scripted session in the window that saves a picture of every screen and popup in DIR
                        (with --level 1: the first level's tutorial set)
  location-pictures DIR the worlds' pictures as the game draws them (""Location_Town.png""...) in DIR; with
                        --schemes also each world under each of its colour schemes
  world-shots DIR       each of the nine colour schemes in the window: its menu, its race and its boost wave
                        mid-way after a combo, as pictures in DIR
  skin-previews DIR     one picture of every car skin in DIR, drawn by the game's renderer (needs a screen, e.g.
                        a virtual one); fails when two cars share a silhouette
  decor-previews DIR    a picture of every world's decor set and of each decor template in DIR (needs a screen),
                        with each template's category, triangles and flock
  bench [ARGS]          the BenchmarkDotNet benchmarks (frame loop, car physics, level restart); ARGS go to it,
                        e.g. --filter '*Loop*'
Options:
  --trace FILE          races: write the road, barriers and the car's path frame by frame to FILE; window: the
                        car's pose, the level state and the place every frame
  --tune NAME=V;...     override control, car, opponent or road tuning values by name
  --triangles N         render-reference: the triangles of its one mesh
  --schemes             location-pictures: each world under each of its colour schemes too
  --warm-races W        tick: races run before the measured ones
  --restarts K          restart: timed restarts
  --cycle C             restart: levels gone round
  --alloc-types         restart: the allocated types, from the runtime's allocation samples
  --no-shadows          window: no shadow pass
  --no-msaa             window: no multisampling
  --render-scale F      window: draw the 3D scene at F (0.25 to 1) of the window's resolution
  --shadow-map N        window: a shadow map of N (64 to 4096) texels per side
  --frame-log FILE      window, render-reference: a tab-separated line per frame (tick, draw and swap ms, the
                        collections so far, allocation, draw calls, uploads, batch rebuilds) in FILE
Game options (as the game takes them): --level, --races, --json, --data-dir, --config, --frames, --screenshot,
  --width, --height, --uncapped, --autopilot, --watch-ads, --seed, --fps
  races, tick, bot-lap and window play from a fresh stored game of their own, removed after the run, unless
  --data-dir names one";

    /// <summary>
    /// The names Parse lets through. A new command needs an entry here, a case in Program.Run and,
    /// if it takes a folder, a place in the folder test in Parse; without the entry it is refused
    /// as unknown before Run is reached.
    /// </summary>
    static readonly string[] Commands = ["races", "tick", "restart", "bot-lap", "window", "render-demo", "render-reference", "screen-set", "skin-previews", "location-pictures", "decor-previews", "world-shots", "bench"];

    /// <summary>Parses the arguments; returns null and sets <paramref name="error"/> on a bad command line ("" for --help).</summary>
    public static LabOptions? Parse(string[] args, out string? error)
    {
        error = null;
        // An empty error, as opposed to null or a message, asks the caller for the usage text.
        // Help is looked for in the first place only: after bench, "--help" goes to
        // BenchmarkDotNet, and after screen-set it counts as a missing folder.
        if (args.Length == 0 || args[0] is "--help" or "-h") { error = ""; return null; }
        var o = new LabOptions { Command = args[0] };
        // The match is exact and heeds case, so "Races" is unknown.
        if (Array.IndexOf(Commands, o.Command) < 0) { error = $"unknown command '{o.Command}'"; return null; }
        // Everything after bench is passed on unread: "bench --filter x" gives BenchArgs of
        // "--filter" and "x". The lab's and the game's options aren't parsed at all, and Game
        // stays as constructed.
        if (o.Command == "bench") { o.BenchArgs = args[1..]; return o; }
        int i = 1;
        if (o.Command is "screen-set" or "skin-previews" or "location-pictures" or "decor-previews" or "world-shots")
        {
            // The folder has to follow the command directly. "screen-set --level 1 out" is
            // refused, since "--level" stands where the folder belongs; "screen-set out --level 1"
            // is accepted.
            if (args.Length < 2 || string.IsNullOrWhiteSpace(args[1]) || args[1].StartsWith("--")) { error = $"{o.Command} needs a folder"; return null; }
            o.Argument = args[1];
            i = 2;
        }
        // Keeps the order of the arguments, so a game option and its value stay side by side:
        // "--level" and "3" both fall to the default case, one after the other.
        var rest = new List<string>();
        try
        {
            for (; i < args.Length; i++)
            {
                string a = args[i];
                // Reads the value behind the current option by moving the loop's own i. With
                // "--cycle" at index 2 it returns args[3] and leaves i at 3, so the loop's step
                // goes on to index 4 and the value isn't taken for an option.
                string Next()
                {
                    // A local function can't return from Parse, so it throws; the catch below
                    // turns the message into the error.
                    if (i + 1 >= args.Length) throw new FormatException($"{a} needs a value");
                    return args[++i];
                }
                // Each case overwrites its field, so when an option is repeated the last value
                // counts.
                switch (a)
                {
                    case "--trace":
                        o.Trace = Next();
                        // RaceTrace.Open takes an empty path to mean no trace, so without this
                        // check the run would go ahead and write nothing.
                        if (string.IsNullOrWhiteSpace(o.Trace)) throw new FormatException($"{a} needs a path, not an empty text");
                        break;
                    case "--tune": o.Tune = Next(); break;
                    case "--frame-log":
                        o.FrameLog = Next();
                        if (string.IsNullOrWhiteSpace(o.FrameLog)) throw new FormatException($"{a} needs a path, not an empty text");
                        break;
                    case "--demo-boxes":
                    {
                        var s = Next();
                        // TryParse writes straight into the field and leaves 0 there on failure.
                        // That does no harm, as the exception makes Parse drop the whole object.
                        if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out o.DemoBoxes) || o.DemoBoxes < 0)
                            throw new FormatException($"{a} needs a whole number of at least 0, not '{s}'");
                        break;
                    }
                    case "--triangles":
                    {
                        var s = Next();
                        // A number too large for an int, such as 5000000000, fails in TryParse and
                        // gets the same message as one outside the range.
                        if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out o.Triangles) || o.Triangles < 2 || o.Triangles > 4_000_000)
                            throw new FormatException($"{a} needs a whole number from 2 to 4000000, not '{s}'");
                        break;
                    }
                    case "--warm-races":
                    {
                        var s = Next();
                        // 0 is allowed and means that no race is left out of the figures.
                        if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out o.WarmRaces) || o.WarmRaces < 0 || o.WarmRaces > 100)
                            throw new FormatException($"{a} needs a whole number from 0 to 100, not '{s}'");
                        break;
                    }
                    case "--restarts":
                    {
                        var s = Next();
                        // At least 1, so there is a timed restart to take the median and
                        // percentile from.
                        if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out o.Restarts) || o.Restarts < 1 || o.Restarts > 100000)
                            throw new FormatException($"{a} needs a whole number from 1 to 100000, not '{s}'");
                        break;
                    }
                    case "--cycle":
                    {
                        var s = Next();
                        if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out o.Cycle) || o.Cycle < 1 || o.Cycle > 1000)
                            throw new FormatException($"{a} needs a whole number from 1 to 1000, not '{s}'");
                        break;
                    }
                    case "--alloc-types": o.AllocTypes = true; break;
                    case "--shadow-map":
                    {
                        var s = Next();
                        // 0 can't be asked for here, although it is the field's value for the
                        // renderer's own size; leaving the option out is the way to get that.
                        if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out o.ShadowMapSize) || o.ShadowMapSize < 64 || o.ShadowMapSize > 4096)
                            throw new FormatException($"{a} needs a whole number from 64 to 4096, not '{s}'");
                        break;
                    }
                    case "--no-shadows": o.NoShadows = true; break;
                    case "--schemes": o.EveryScheme = true; break;
                    case "--no-msaa": o.NoMsaa = true; break;
                    case "--render-scale":
                    {
                        var v = Next();
                        // The invariant culture makes "0.5" mean one half on every machine. "0,5"
                        // is refused, since this number style takes no thousands separators.
                        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) || f < 0.25f || f > 1f)
                            throw new FormatException($"{a} needs a number from 0.25 to 1, not '{v}'");
                        o.RenderScale = f;
                        break;
                    }
                    // Not refused here, because this parser can't tell a game option from a
                    // misspelt one; that is left to Options.Parse.
                    default: rest.Add(a); break;
                }
            }
        }
        catch (FormatException e) { error = e.Message; return null; }
        // Overwrites error, so from here on the text is the one the game's parser sets. It is
        // called even when rest is empty, and its result replaces the Game made by the
        // initialiser.
        var game = Options.Parse([.. rest], out error);
        if (game == null) return null;
        o.Game = game;
        return o;
    }
}
