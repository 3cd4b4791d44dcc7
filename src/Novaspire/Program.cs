/*
 * Turns the command line into a LaunchOptions and hands it to DesktopApp.Run for the window or to
 * Simulation.Run for the headless command. Main passes the console writers to Cli.Run, which has
 * Build assemble the commands, parses the arguments and invokes the chosen action only if the
 * parse left no errors. Small factories make the options with their own parsers and validators, so
 * bad values and forbidden combinations are caught before an action starts. The number an action
 * returns travels back through Refusable, Invoke and Run to become the exit code.
 */
using System.CommandLine;

namespace Novaspire;

public static class Program
{
    public static int Main(string[] args)
    {
        return Cli.Run(args, Console.Out, Console.Error);
    }
}

/// <summary>The command line: the window by default, and the headless "simulate" command.</summary>
internal static class Cli
{
    /// <summary>
    /// Returns 2 when the arguments do not parse or the launch is refused, otherwise what the
    /// chosen action returned. The writers are parameters, so a caller can collect the text instead
    /// of printing it.
    /// </summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var root = Build(stdout, stderr);
        var parse = root.Parse(args);
        // Validators and custom parsers have run by now, but no action has. Leaving here is what
        // lets the actions read their values without checking them again.
        if (parse.Errors.Count > 0)
        {
            // One line per error and a pointer to the options, exit 2: a mistyped option is not worth a page of help.
            foreach (var e in parse.Errors) stderr.WriteLine("novaspire: " + e.Message);
            // CommandResult belongs to the innermost command that matched, so a mistake after
            // "simulate" points to 'novaspire simulate --help' and one in the window's options to
            // 'novaspire --help'.
            string command = parse.CommandResult.Command is RootCommand ? "novaspire" : "novaspire " + parse.CommandResult.Command.Name;
            stderr.WriteLine($"run '{command} --help' for the options");
            return 2;
        }
        return parse.Invoke(new InvocationConfiguration { Output = stdout, Error = stderr });
    }

    /// <summary>Runs a command; a launch that cannot go on ends with its message and exit 2, not a stack trace.</summary>
    private static int Refusable(Func<int> run)
    {
        // Wraps the whole run inside the action, so a refusal is handled before it can reach
        // Invoke. Other exceptions pass through untouched.
        try
        {
            return run();
        }
        catch (LaunchRefusedException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
    }

    /// <summary>
    /// Makes a new option at each call, as the other factories do. The window and simulate each
    /// need their own instance, because values are looked up by the option object: an action must
    /// ask for the one its command was given.
    /// </summary>
    private static Option<string> SceneOption()
    {
        var o = new Option<string>("--scene") { Description = "Scene to open (default: the first scene)", HelpName = "NAME" };
        // Runs during parsing, so an unknown scene is reported before a window or a simulation
        // starts. CheckScene answers null for a name it does not accept and supplies the message.
        o.Validators.Add(r =>
        {
            var v = r.Tokens.Count > 0 ? r.Tokens[0].Value : null;
            if (v != null && GameSession.CheckScene(v, out var error) == null) r.AddError(error);
        });
        return o;
    }

    private static Option<string> PrefsOption() => PathOption("--prefs", "Preference file to use instead of the default");

    private static Option<bool> NoSaveOption() => new("--no-save")
    {
        Description = "Read the preferences but never write them (a second copy of the game on the same preferences)",
    };

    /// <summary>A file name option: present means not empty.</summary>
    private static Option<string> PathOption(string name, string description)
    {
        var o = new Option<string>(name) { Description = description, HelpName = "FILE" };
        // Looks at the raw token, because a quoted empty or blank argument still counts as a value
        // for the parser.
        o.Validators.Add(r =>
        {
            if (r.Tokens.Count > 0 && string.IsNullOrWhiteSpace(r.Tokens[0].Value)) r.AddError($"{name} needs a file name (got an empty one)");
        });
        return o;
    }

    /// <summary>A whole number in a range; anything else is a parse error with the range in its message.</summary>
    private static Option<T> IntOption<T>(string name, string description, long min, long max, Func<long, T> make)
    {
        // T decides what an absent option yields: with int? (--seed) it is null, so "not given"
        // stays distinct from 0; with a plain int (--frames) it would be 0 unless a default is
        // set.
        return new Option<T>(name)
        {
            Description = description,
            HelpName = "N",
            CustomParser = r =>
            {
                var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
                // Parsed as long and only then compared with the range, so 3000000000 for --seed
                // fails the check instead of wrapping in the cast that make does. A leading sign
                // is the only extra allowed: "1,000", "1e3" and " 5" are errors.
                if (long.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out long v)
                    && v >= min && v <= max)
                    return make(v);
                r.AddError($"{name} must be a whole number from {min} to {max} (got '{text}')");
                // Only fills the return: the error just added makes Run stop before this value
                // could be read.
                return default!;
            },
        };
    }

    private static Option<int?> SeedOption()
        => IntOption<int?>("--seed", "Seed of the random numbers (default: from the clock)", int.MinValue, int.MaxValue, v => (int)v);
    private static Option<bool> AutopilotOption() => new("--autopilot") { Description = "Let the built-in pilot fly in the play scene" };
    private static Option<bool> InvulnerableOption() => new("--invulnerable") { Description = "The ship takes no damage" };

    private static Option<string> ServerOption(string description)
    {
        var o = new Option<string>("--server")
        {
            Description = description,
            HelpName = "URL|embedded|off",
        };
        // Only the verdict is used. The mode and URL are dropped and the text itself goes into
        // LaunchOptions.server, where null (not given) stays different from "off".
        o.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string>();
            if (v != null && !LaunchOptions.TryParseServer(v, out _, out _))
                r.AddError($"--server must be an http(s) URL, 'embedded' or 'off' (got '{v}')");
        });
        return o;
    }

    /// <summary>
    /// Nullable, so that an absent --size leaves the 540x960 of LaunchOptions and sizeGiven false.
    /// </summary>
    private static Option<(int w, int h)?> SizeOption()
    {
        return new Option<(int w, int h)?>("--size")
        {
            Description = "Size of the game's picture in pixels",
            HelpName = "WxH",
            CustomParser = r =>
            {
                var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
                // "720x1280" gives (720, 1280). "8x600" is well formed but below the 16 pixel
                // minimum, so it ends in the same error as text without an x.
                if (LaunchOptions.TryParseSize(text, out int w, out int h)) return (w, h);
                r.AddError($"--size must look like 540x960 (got '{text}')");
                return null;
            },
        };
    }

    /// <summary>
    /// Options are created first, then listed in their command, then read by the lambdas that
    /// capture them. A new option needs all three steps, and a place in the --replay check if a
    /// recording settles it. The writers are captured by the simulate action only.
    /// </summary>
    public static RootCommand Build(TextWriter stdout, TextWriter stderr)
    {
        var scene = SceneOption();
        var prefs = PrefsOption();
        var seed = SeedOption();
        var size = SizeOption();
        var autopilot = AutopilotOption();
        var invulnerable = InvulnerableOption();
        var server = ServerOption("Score server: a base URL, 'embedded' (in process) or 'off' (default: the settings file, else embedded)");
        var noSave = NoSaveOption();
        var screenshot = PathOption("--screenshot", "Save the game's picture as PNG after --frames frames and exit");
        // Checked before the run: a screenshot that cannot be written must not cost the whole run first.
        screenshot.Validators.Add(r =>
        {
            // A blank name is left to the validator PathOption already added, so it is reported
            // once. The check touches the disk while the arguments are still being parsed.
            var v = r.Tokens.Count > 0 ? r.Tokens[0].Value : null;
            if (!string.IsNullOrWhiteSpace(v) && CheckWritable(v) is { } problem) r.AddError($"--screenshot '{v}' cannot be written: {problem}");
        });
        var frames = IntOption<int>("--frames", "Frames to run before the screenshot or the frame report", 1, 1_000_000, v => (int)v);
        var fpsReport = new Option<bool>("--fps-report")
        {
            Description = "Play --frames frames in real time, print one JSON line (frames, mean fps, p50/p95/p99 frame period in ms, process CPU seconds) and exit",
        };
        // Needed although LaunchOptions.frames starts at 60: the action assigns frames in any
        // case, and without this default an absent option would overwrite that 60 with 0.
        frames.DefaultValueFactory = _ => 60;
        var replay = PathOption("--replay", "Watch a replay (Space pauses, the Right arrow runs four times as fast, Esc leaves)");
        var warp = new Option<double>("--warp")
        {
            Description = "Play this many seconds of game time undrawn before the first picture (to look at a later moment)",
            HelpName = "S",
            CustomParser = r =>
            {
                var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
                // Exponents are accepted, so "1e3" is 1000 seconds. "NaN" parses too but fails
                // both comparisons, and "Infinity" fails the upper one. Zero is valid here and is
                // also the value when the option is absent.
                if (double.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double v)
                    && v >= 0 && v <= MaxSimulatedSeconds)
                    return v;
                r.AddError($"--warp must be a number from 0 to {MaxSimulatedSeconds} (got '{text}')");
                return 0;
            },
        };
        var root = new RootCommand("Novaspire, a vertical-scrolling space shooter. Hold the mouse button to fly and fire; let go for slow motion.")
        {
            scene, prefs, noSave, seed, size, autopilot, invulnerable, server, screenshot, frames, replay, fpsReport, warp,
        };
        root.Validators.Add(r =>
        {
            // A screenshot run steps fixed frames as fast as it can: its frame times say nothing.
            if (r.GetResult(fpsReport) is { Implicit: false } && r.GetResult(screenshot) is { Implicit: false })
                r.AddError("--fps-report times frames played in real time: it cannot be given with --screenshot");
            // An option can have a result that merely holds its default; Implicit: false picks
            // those really typed. Each conflicting option gets its own error, so --replay with
            // --seed and --size reports two. Options outside the list, such as --server and
            // --frames, may accompany a replay.
            if (r.GetResult(replay) is not { Implicit: false }) return;
            // The recording decides all of these.
            foreach (var o in new Option[] { scene, seed, size, autopilot, invulnerable, prefs, warp })
                if (r.GetResult(o) is { Implicit: false }) r.AddError($"--replay plays the recorded run as it was: {o.Name} cannot be given with it");
        });
        root.SetAction(r =>
        {
            var o = new LaunchOptions
            {
                scene = r.GetValue(scene),
                prefsPath = r.GetValue(prefs),
                noSave = r.GetValue(noSave),
                seed = r.GetValue(seed),
                autopilot = r.GetValue(autopilot),
                invulnerable = r.GetValue(invulnerable),
                server = r.GetValue(server),
                screenshot = r.GetValue(screenshot),
                frames = r.GetValue(frames),
                fpsReport = r.GetValue(fpsReport),
                replayPath = r.GetValue(replay),
                warp = r.GetValue(warp),
            };
            // The pattern does not match null, so the default size is replaced only when --size
            // was given.
            if (r.GetValue(size) is (int w, int h)) { o.width = w; o.height = h; o.sizeGiven = true; }
            return Refusable(() => DesktopApp.Run(o));
        });

        // Required but with --replay (the recording decides how long the run is).
        var seconds = new Option<double?>("--seconds")
        {
            Description = "Game time to simulate, in seconds (not with --replay)",
            HelpName = "S",
            CustomParser = r =>
            {
                var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
                // Unlike --warp, zero is refused. The upper bound is inclusive: 604800 (7 × 24 ×
                // 3600) passes and 604801 does not.
                if (double.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double v)
                    && v > 0 && v <= MaxSimulatedSeconds)
                    return v;
                r.AddError($"--seconds must be a number above 0 and at most {MaxSimulatedSeconds} (got '{text}')");
                return null;
            },
        };
        var record = PathOption("--record", "Save the run's replay to this file");
        var simReplay = PathOption("--replay", "Play this replay instead (its recording decides seed, scene, size and input)");
        var simScene = SceneOption();
        // Replaces the factory's text, since the default scene described there is the window's.
        simScene.Description = "Scene to run (default: Game)";
        var simPrefs = PathOption("--prefs", "Preference file (default: a private store in memory)");
        var simNoSave = NoSaveOption();
        var simSeed = SeedOption();
        var simSize = SizeOption();
        var simAutopilot = AutopilotOption();
        var simInvulnerable = InvulnerableOption();
        var simServer = ServerOption("Score server: a base URL, 'embedded' or 'off' (default: off)");
        var traceAllocations = new Option<bool>("--trace-allocations")
        {
            Description = "After the run, list on standard error the callbacks that allocated in the measured frames",
        };
        var simulate = new Command("simulate", "Run the game without a window and print a JSON summary on standard output")
        {
            seconds, simSeed, simScene, simAutopilot, simInvulnerable, simPrefs, simNoSave, simServer, simSize, record, simReplay,
            traceAllocations,
        };
        simulate.Validators.Add(r =>
        {
            // Presence only: a value that did not parse has its own error already.
            bool Given(Option o) => r.GetResult(o) is { Implicit: false };
            // Without a replay the only demand is a length, and the early return skips the
            // conflicts below, which would otherwise forbid --seed or --record in an ordinary
            // simulation.
            if (!Given(simReplay))
            {
                if (!Given(seconds)) r.AddError("Option '--seconds' is required.");
                return;
            }
            // The recording decides all of these.
            foreach (var o in new Option[] { seconds, simSeed, simScene, simAutopilot, simInvulnerable, simSize, record, simPrefs })
                if (Given(o)) r.AddError($"--replay plays the recorded run as it was: {o.Name} cannot be given with it");
        });
        simulate.SetAction(r =>
        {
            // Standard output carries only the summary.
            Log.toStdErr = true;
            // Simulate has no options for frames, warp, screenshot or fpsReport, so those keep the
            // initial values of LaunchOptions.
            var o = new LaunchOptions
            {
                scene = r.GetValue(simScene),
                prefsPath = r.GetValue(simPrefs),
                noSave = r.GetValue(simNoSave),
                seed = r.GetValue(simSeed),
                autopilot = r.GetValue(simAutopilot),
                invulnerable = r.GetValue(simInvulnerable),
                server = r.GetValue(simServer),
                recordPath = r.GetValue(record),
                replayPath = r.GetValue(simReplay),
                traceAllocations = r.GetValue(traceAllocations),
            };
            if (r.GetValue(simSize) is (int w, int h)) { o.width = w; o.height = h; o.sizeGiven = true; }
            // The validator above makes seconds null exactly when a replay is given, so
            // Simulation.Run receives either a length or a recording.
            return Refusable(() => Simulation.Run(o, r.GetValue(seconds), stdout, stderr));
        });
        root.Add(simulate);
        return root;
    }

    /// <summary>A week of game time: far beyond any run, well inside the frame counters.</summary>
    public const double MaxSimulatedSeconds = 604_800;

    /// <summary>Why a file cannot be written at this path, or null when it can (tried by creating it; a file that
    /// was not there before is removed again).</summary>
    internal static string? CheckWritable(string file)
    {
        try
        {
            // Inside the try because a malformed path throws here; the catch turns that into a
            // reason as well.
            string full = Path.GetFullPath(file);
            if (Directory.Exists(full)) return "it is a directory";
            string? dir = Path.GetDirectoryName(full);
            if (dir != null && !Directory.Exists(dir)) return $"the folder '{dir}' does not exist";
            // Must be asked before the file is opened, since opening creates it and the answer
            // would then be true for any path.
            bool existed = File.Exists(full);
            // OpenOrCreate leaves the content of an existing file alone; Create would empty an
            // earlier picture even if the run never got as far as saving a new one.
            using (new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite)) { }
            if (!existed) File.Delete(full);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }

}
