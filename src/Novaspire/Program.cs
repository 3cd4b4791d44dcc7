using System.CommandLine;

namespace Novaspire;

public static class Program
{
    public static int Main(string[] args)
    {
        // The generated sounds are assets: build them in the background from the start, not in the first scene.
        Game.Scenes.Sounds.WarmUp();
        return Cli.Run(args, Console.Out, Console.Error);
    }
}

/// <summary>The command line: the window by default, and the headless "simulate" command.</summary>
internal static class Cli
{
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var root = Build(stdout, stderr);
        var parse = root.Parse(args);
        return parse.Invoke(new InvocationConfiguration { Output = stdout, Error = stderr });
    }

    private static Option<string> SceneOption() => new("--scene") { Description = "Scene to open (default: the first scene)", HelpName = "NAME" };
    private static Option<string> PrefsOption() => new("--prefs") { Description = "Preference file to use instead of the default", HelpName = "FILE" };
    private static Option<int?> SeedOption() => new("--seed") { Description = "Seed of the random numbers (default: from the clock)", HelpName = "N" };
    private static Option<bool> AutopilotOption() => new("--autopilot") { Description = "Let the built-in pilot fly in the play scene" };
    private static Option<bool> InvulnerableOption() => new("--invulnerable") { Description = "The ship takes no damage" };

    private static Option<string> ServerOption(string description)
    {
        var o = new Option<string>("--server")
        {
            Description = description,
            HelpName = "URL|embedded|off",
        };
        o.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string>();
            if (v != null && !LaunchOptions.TryParseServer(v, out _, out _))
                r.AddError($"--server must be an http(s) URL, 'embedded' or 'off' (got '{v}')");
        });
        return o;
    }

    private static Option<(int w, int h)?> SizeOption()
    {
        return new Option<(int w, int h)?>("--size")
        {
            Description = "Size of the game's picture in pixels",
            HelpName = "WxH",
            CustomParser = r =>
            {
                var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
                if (LaunchOptions.TryParseSize(text, out int w, out int h)) return (w, h);
                r.AddError($"--size must look like 540x960 (got '{text}')");
                return null;
            },
        };
    }

    public static RootCommand Build(TextWriter stdout, TextWriter stderr)
    {
        var scene = SceneOption();
        var prefs = PrefsOption();
        var seed = SeedOption();
        var size = SizeOption();
        var autopilot = AutopilotOption();
        var invulnerable = InvulnerableOption();
        var server = ServerOption("Score server: a base URL, 'embedded' (in process) or 'off' (default: the settings file, else embedded)");
        var screenshot = new Option<string>("--screenshot") { Description = "Save the game's picture as PNG after --frames frames and exit", HelpName = "FILE" };
        var frames = new Option<int>("--frames") { Description = "Frames to run before the screenshot", HelpName = "N", DefaultValueFactory = _ => 60 };
        frames.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int>() < 1) r.AddError("--frames must be at least 1");
        });

        var root = new RootCommand("Novaspire, a vertical-scrolling space shooter. Hold the mouse button to fly and fire; let go for slow motion.")
        {
            scene, prefs, seed, size, autopilot, invulnerable, server, screenshot, frames,
        };
        root.SetAction(r =>
        {
            var o = new LaunchOptions
            {
                scene = r.GetValue(scene),
                prefsPath = r.GetValue(prefs),
                seed = r.GetValue(seed),
                autopilot = r.GetValue(autopilot),
                invulnerable = r.GetValue(invulnerable),
                server = r.GetValue(server),
                screenshot = r.GetValue(screenshot),
                frames = r.GetValue(frames),
            };
            if (r.GetValue(size) is (int w, int h)) { o.width = w; o.height = h; o.sizeGiven = true; }
            return DesktopApp.Run(o);
        });

        var seconds = new Option<double?>("--seconds") { Description = "Game time to simulate, in seconds (required but with --replay)", HelpName = "S" };
        var record = new Option<string>("--record") { Description = "Save the run's replay to this file", HelpName = "FILE" };
        var simReplay = new Option<string>("--replay") { Description = "Play this replay instead (its recording decides seed, scene, size and input)", HelpName = "FILE" };
        var simScene = SceneOption();
        simScene.Description = "Scene to run (default: Game)";
        var simPrefs = PrefsOption();
        simPrefs.Description = "Preference file (default: a private store in memory)";
        var simSeed = SeedOption();
        var simSize = SizeOption();
        var simAutopilot = AutopilotOption();
        var simInvulnerable = InvulnerableOption();
        var simServer = ServerOption("Score server: a base URL, 'embedded' or 'off' (default: off)");
        var simulate = new Command("simulate", "Run the game without a window and print a JSON summary on standard output")
        {
            seconds, simSeed, simScene, simAutopilot, simInvulnerable, simPrefs, simServer, simSize, record, simReplay,
        };
        simulate.Validators.Add(r =>
        {
            if (r.GetValue(simReplay) == null)
            {
                if (r.GetValue(seconds) == null) r.AddError("Option '--seconds' is required.");
                return;
            }
            // The recording decides all of these.
            foreach (var (name, given) in new (string, bool)[]
                     {
                         ("--seconds", r.GetValue(seconds) != null), ("--seed", r.GetValue(simSeed) != null), ("--scene", r.GetValue(simScene) != null),
                         ("--autopilot", r.GetValue(simAutopilot)), ("--invulnerable", r.GetValue(simInvulnerable)), ("--size", r.GetValue(simSize) != null),
                         ("--record", r.GetValue(record) != null), ("--prefs", r.GetValue(simPrefs) != null),
                     })
                if (given) r.AddError($"--replay plays the recorded run as it was: {name} cannot be given with it");
        });
        simulate.SetAction(r =>
        {
            // Standard output carries only the summary.
            Log.toStdErr = true;
            var o = new LaunchOptions
            {
                scene = r.GetValue(simScene),
                prefsPath = r.GetValue(simPrefs),
                seed = r.GetValue(simSeed),
                autopilot = r.GetValue(simAutopilot),
                invulnerable = r.GetValue(simInvulnerable),
                server = r.GetValue(simServer),
                recordPath = r.GetValue(record),
                replayPath = r.GetValue(simReplay),
            };
            if (r.GetValue(simSize) is (int w, int h)) { o.width = w; o.height = h; o.sizeGiven = true; }
            return Simulation.Run(o, r.GetValue(seconds), stdout, stderr);
        });
        root.Add(simulate);
        return root;
    }

}
