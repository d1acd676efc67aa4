/*
 * Turns the command line into an Options object whose field initialisers are the defaults. Parse
 * walks the arguments once, and its local helpers fetch and check the value that follows an
 * option. They report a bad value by throwing FormatException, which Parse catches and turns into
 * its error text and a null result. Options are not checked against each other, so what a
 * combination means is up to the code that reads the fields.
 */
using System.Globalization;

namespace Tapslide.Desktop;

/// <summary>Command-line options. Unknown options and bad values are refused with the usage text.</summary>
public sealed class Options
{
    public bool Headless;
    /// <summary>
    /// -1 means not given, which differs from a valid 0: a plain headless run then plays 600
    /// frames, while --frames 0 plays none.
    /// </summary>
    public int Frames = -1;
    /// <summary>
    /// Null while not given, as with the other path fields; NextPath refuses blank text, so a path
    /// that was given is never blank.
    /// </summary>
    public string DataDir;
    public string ConfigFile;
    public int Level = -1;
    public string Screenshot;
    public bool Uncapped;
    public bool Json;
    public int Width = 540;
    public int Height = 960;
    public bool Autopilot;
    public int Races = 1;
    /// <summary>
    /// Above 0 only when asked for, which is how HeadlessRunner knows to print the road and stop.
    /// </summary>
    public int DumpLevel = -1;
    public bool WatchAds;
    public int Seed = 1;
    /// <summary>Frames per second of a headless run's fixed frame time.</summary>
    public int Fps = 60;
    /// <summary>The day the game's clock is put on (--date), or null for the computer's.</summary>
    public DateTime? Date;
    /// <summary>Set by a run that keeps everything in memory (the lab's test scene): no store is opened or locked.</summary>
    public bool NoStore;
    /// <summary>The designer values the race is built with: the shipped ones, unless the lab hands others.</summary>
    public Tapslide.Content.Tuning Tuning = Tapslide.Content.Tuning.Default;

    /// <summary>
    /// Written by hand, apart from the switch in Parse and the initialisers above: a new option or
    /// a changed default, such as 60 for --fps, has to be updated here as well.
    /// </summary>
    public const string Usage =
@"Usage: Tapslide [options]
  --headless            run without a window
  --frames N            run N frames, then exit
  --data-dir DIR        keep the progress store, log and analytics in DIR
  --config FILE         read the remote configuration override from FILE
  --level N             play level N (every restart builds level N)
  --autopilot           the car drives itself the way a good player does
  --races K             with --autopilot: play K races, then exit
  --json                print a JSON report (per race, or of the frame times at exit)
  --dump-level N        with --headless: print the road of level N as JSON and exit
  --watch-ads           the autopilot accepts rewarded advert offers
  --screenshot FILE     save the last frame as PNG (with --frames)
  --uncapped            lift the 60 frames per second cap
  --width W --height H  window size in pixels
  --seed S              seed of the unseeded random source in headless runs (default 1)
  --fps N               with --headless: run at a fixed frame time of 1/N s (default 60)
  --date YYYY-MM-DD     put the game's clock on that day (the time of day runs as usual)
  --help                this text";

    /// <summary>Parses the arguments; returns null and sets <paramref name="error"/> on a bad command line.</summary>
    public static Options Parse(string[] args, out string error)
    {
        // Filled in as the arguments are read, so an option given twice keeps its last value.
        var o = new Options();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Moves the loop's own index, so the value is not read again as an option: for
            // "--frames 300" at index 0 it returns index 1, and the loop goes on at 2.
            string Next()
            {
                if (i + 1 >= args.Length) throw new FormatException($"{a} needs a value");
                return args[++i];
            }
            // A blank path would quietly fall back to the home folders.
            string NextPath()
            {
                var s = Next();
                if (string.IsNullOrWhiteSpace(s)) throw new FormatException($"{a} needs a path, not an empty text");
                return s;
            }
            // The lower bound is inclusive. Text, fractions, thousands separators and numbers too
            // large for an int all fail to parse and get the same message as a number that is too
            // small.
            int NextInt(int min)
            {
                var s = Next();
                if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) || v < min)
                    throw new FormatException($"{a} needs a whole number of at least {min}, not '{s}'");
                return v;
            }
            // Wraps a single argument, so parsing ends at the first bad one and later arguments
            // are not looked at.
            try
            {
                switch (a)
                {
                    case "--headless": o.Headless = true; break;
                    case "--frames": o.Frames = NextInt(0); break;
                    case "--data-dir": o.DataDir = NextPath(); break;
                    case "--config": o.ConfigFile = NextPath(); break;
                    case "--level": o.Level = NextInt(1); break;
                    case "--screenshot": o.Screenshot = NextPath(); break;
                    case "--uncapped": o.Uncapped = true; break;
                    case "--json": o.Json = true; break;
                    case "--width": o.Width = NextInt(160); break;
                    case "--height": o.Height = NextInt(160); break;
                    case "--autopilot": o.Autopilot = true; break;
                    case "--races": o.Races = NextInt(1); break;
                    case "--dump-level": o.DumpLevel = NextInt(1); break;
                    case "--watch-ads": o.WatchAds = true; break;
                    // The lowest int as the bound lets every whole number through, negative seeds
                    // included.
                    case "--seed": o.Seed = NextInt(int.MinValue); break;
                    // At least 1, because HeadlessRunner.Begin divides by it to get the frame
                    // time: 50 gives 0.02 s.
                    case "--fps": o.Fps = NextInt(1); break;
                    case "--date":
                    {
                        var s = Next();
                        // The exact format needs two-digit months and days, and a day the calendar
                        // lacks, such as 30 February, is refused too.
                        if (!DateTime.TryParseExact(s, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d))
                            throw new FormatException($"{a} needs a day as YYYY-MM-DD, not '{s}'");
                        o.Date = d;
                        break;
                    }
                    // Help also returns null, but with an empty error instead of a message; a
                    // caller has to look at the error to tell it from a bad command line.
                    case "--help": case "-h": error = ""; return null;
                    default: error = $"unknown option '{a}'"; return null;
                }
            }
            catch (FormatException e) { error = e.Message; return null; }
        }
        return o;
    }
}
