using System.Diagnostics;
using Novaspire.Game.Pilot;
using Novaspire.Rendering;
using Novaspire.Game.Replays;
using Raylib_cs;

namespace Novaspire;

/// <summary>The desktop game: a resizable portrait window that shows the game's picture letterboxed.</summary>
internal static class DesktopApp
{
    public const string NoDisplayMessage =
        "novaspire: no display to open a window on (DISPLAY is unset or cannot be opened, or the window failed); " +
        "run it headless with 'novaspire simulate --seconds 60'";

    public const string NoOpenGlMessage =
        "novaspire: the display has no usable OpenGL (no GLX, or no RGBA visual, as on an 8-bit screen); " +
        "run it headless with 'novaspire simulate --seconds 60'";

    public static bool HasDisplay()
        => !OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()
           || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
           || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public static int Run(LaunchOptions o)
    {
        string? scene = GameSession.CheckScene(o.scene, out var error);
        if (scene == null)
        {
            Log.Error(error);
            return 2;
        }
        ReplayData? replay = null;
        if (o.replayPath != null)
        {
            try
            {
                replay = ReplayFormat.Read(File.ReadAllBytes(o.replayPath));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ReplayFormatException)
            {
                Console.Error.WriteLine($"novaspire: cannot play '{o.replayPath}': {e.Message}");
                return 2;
            }
        }
        var display = HasDisplay() ? NativeBits.CheckDisplay() : NativeBits.DisplayCheck.NoDisplay;
        if (display != NativeBits.DisplayCheck.Usable)
        {
            Console.Error.WriteLine(display == NativeBits.DisplayCheck.NoOpenGl ? NoOpenGlMessage : NoDisplayMessage);
            return 2;
        }
        if (replay != null) return RunReplay(o, replay);
        // Before the window: a copy that may not run says so without flashing a window first.
        var opened = GameSession.OpenPreferences(o, headless: false);
        try
        {
            Log.OpenFile(Path.Combine(Preferences.DataDirectory(), "novaspire.log"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"no log file: {e.Message}");
        }

        NativeBits.RouteRaylibLog(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        var (winW, winH) = InitialWindowSize(o);
        Raylib.InitWindow(winW, winH, "Novaspire");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine(NoDisplayMessage);
            opened.prefs.Dispose();
            opened.preferenceLock?.Dispose();
            Log.CloseFile();
            return 2;
        }
        try
        {
            return Loop(o, scene, opened);
        }
        finally
        {
            Raylib.CloseWindow();
            Game.Frontend.EmbeddedScoreServer.Stop(TimeSpan.FromSeconds(3));
            Log.CloseFile();
        }
    }

    /// <summary>The window showing a replay only: nothing of the user's data is read or written.</summary>
    private static int RunReplay(LaunchOptions o, ReplayData replay)
    {
        NativeBits.RouteRaylibLog(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        var (winW, winH) = InitialWindowSize(new LaunchOptions { width = replay.start.screenWidth, height = replay.start.screenHeight, sizeGiven = true });
        Raylib.InitWindow(winW, winH, "Novaspire replay");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine(NoDisplayMessage);
            return 2;
        }
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetTargetFPS(60);
            Raylib.SetWindowMinSize(180, 320);
            using var audio = new RaylibAudio();
            if (audio.ready) Game.Scenes.Sounds.WarmUp();
            var end = ReplayWindow.Play(replay, new DesktopPlatform(), audio, null, o.frames, o.screenshot);
            if (end.message.Length > 0) Console.Error.WriteLine(end.message);
            return end.code;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static (int w, int h) InitialWindowSize(LaunchOptions o)
    {
        if (!o.sizeGiven) return (540, 960);
        // The window starts at the picture's size, but never taller than a usual screen.
        float k = MathF.Min(1f, 1000f / o.height);
        return (Math.Max(90, (int)(o.width * k)), Math.Max(160, (int)(o.height * k)));
    }

    private static int Loop(LaunchOptions o, string scene, (Preferences, PreferenceLock?) opened)
    {
        // Esc and F11 are the game's keys, not raylib's.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);
        Raylib.SetWindowMinSize(180, 320);

        var platform = new DesktopPlatform();
        using var audio = new RaylibAudio();
        // The generated sounds are made in the background from here, where something plays them; without an
        // audio device (and headless) none is ever made.
        if (audio.ready) Game.Scenes.Sounds.WarmUp();
        // Every run of "Game" is recorded; one that ends in a game over or at the credits is saved with the user's data.
        var shelf = (ReplayShelf?)null;
        using var session = GameSession.Start(o, scene, platform, headless: false, opened, beforeFirstScene: w =>
        {
            shelf = ReplayShelf.Of(w);
            shelf.directory = ReplayLibrary.DefaultDirectory();
            new ReplayRecorder(w, Game.Control.SceneNames.Game, o.autopilot).Completed += shelf.Take;
        });
        var world = session.world;
        using var renderer = new SceneRenderer(world.screen.width, world.screen.height, preferQuality: o.screenshot != null);
        // The picture is finished straight into the window when it is the window's size (see SceneRenderer).
        renderer.drawIntoWindow = true;
        using var input = new RaylibInput();
        world.inputSource = o.autopilot ? new Autopilot(input, session.seed) : input;
        Log.Info($"window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, picture {world.screen.width}x{world.screen.height}, audio {(audio.ready ? "on" : "off")}");

        bool screenshot = o.screenshot != null;
        // The player's sound and screen settings, beside the online settings.
        world.settings = UserSettings.Load(Path.Combine(Preferences.DataDirectory(), Game.Frontend.OnlineSettings.FileName));
        int settingsApplied = -1;
        int frame = 0;
        // --warp: play ahead without drawing or sound, in the fixed frames a screenshot run uses.
        for (double until = world.time.timeAsDouble + o.warp; world.time.timeAsDouble < until && !world.app.quitRequested;)
            world.Frame(1f / 60f);
        var report = o.fpsReport ? new FrameReport(o.frames) : null;
        var idle = new IdleWatch();
        bool drewLast = true;
        long iterationStart = Stopwatch.GetTimestamp();
        while (!Raylib.WindowShouldClose() && !world.app.quitRequested)
        {
            var box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), world.screen.width, world.screen.height);
            input.SetLetterbox(box);

            // A screenshot run steps fixed frames so the picture depends on the seed, not on the machine's speed.
            // After a frame that was not drawn raylib's frame clock stands still: the loop's own clock says.
            long now = Stopwatch.GetTimestamp();
            float dt = screenshot ? 1f / 60f : drewLast ? Raylib.GetFrameTime() : (float)Stopwatch.GetElapsedTime(iterationStart, now).TotalSeconds;
            iterationStart = now;
            // Losing the focus pauses the game; a screenshot run has no player to lose it.
            if (!screenshot) world.screen.focused = Raylib.IsWindowFocused();
            bool draw = screenshot || idle.ShouldDraw(world, Raylib.IsWindowResized());
            Rendering.PhaseProbe.Start();
            // The glow's source for a frame to be drawn, from the last one's picture (software GL; see SceneRenderer).
            // Here, not right after the swap, so that a frame report's clock still stops where the frame was shown.
            if (draw) renderer.FrameShown();
            world.Frame(dt, draw ? renderer : null, audio);
            idle.Saw(world);
            audio.Update();
            var settings = world.settings;
            if (world.input.GetKeyDown(Key.F11))
            {
                ToggleFullScreen(world);
                settings.fullScreen = world.screen.fullScreen;
                settings.Changed();
            }
            if (settings.version != settingsApplied)
            {
                settingsApplied = settings.version;
                audio.musicGain = settings.musicGain;
                audio.effectsGain = settings.effectsGain;
                if (!screenshot && settings.fullScreen != world.screen.fullScreen) ToggleFullScreen(world);
            }
            if (shelf is { watchRequested: true, last: { } last })
            {
                shelf.watchRequested = false;
                // The replay's window shows the picture texture (it may stand paused on it).
                renderer.drawIntoWindow = false;
                var end = ReplayWindow.Play(last, platform, audio, renderer, 0, null);
                renderer.drawIntoWindow = true;
                if (end.code == ReplayWindow.Closed) return 0;
                if (end.message.Length > 0) Log.Error(end.message);
                continue;
            }

            drewLast = draw;
            if (!draw)
            {
                // The picture of the last drawn frame stays in the window; input and sound go on at the full rate.
                double left = 1.0 / 60.0 - Stopwatch.GetElapsedTime(iterationStart).TotalSeconds;
                if (left > 0) Raylib.WaitTime(left);
                Raylib.PollInputEvents();
                world.CollectIfWanted();
                continue;
            }
            Raylib.BeginDrawing();
            // A picture drawn into the window covers all of it.
            if (!renderer.pictureInWindow) Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
            box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), world.screen.width, world.screen.height);
            Rendering.PhaseProbe.Mark(9, "rest");
            renderer.Present(box);
            // The last frame of a screenshot run is saved before anything is drawn over it and before the swap (a
            // picture drawn into the window is read back from its back buffer).
            bool shot = screenshot && frame + 1 >= o.frames;
            bool saved = shot && renderer.SavePng(o.screenshot!);
            if (settings.showFps) Raylib.DrawFPS((int)box.x + 8, (int)(box.y + box.height) - 28);
            Rendering.PhaseProbe.Mark(10, "present");
            Raylib.EndDrawing();
            Rendering.PhaseProbe.Mark(11, "swap");
            Rendering.PhaseProbe.FrameDone();
            world.CollectIfWanted();
            if (report != null)
            {
                report.FrameEnded();
                if (report.done)
                {
                    Console.Out.WriteLine(report.Json());
                    Console.Out.Flush();
                    return 0;
                }
            }

            frame++;
            if (shot)
            {
                if (!saved)
                {
                    Log.Error($"could not save the screenshot to '{o.screenshot}'");
                    return 1;
                }
                Log.Info($"screenshot of frame {frame} saved to {Path.GetFullPath(o.screenshot!)}");
                return 0;
            }
        }
        return 0;
    }

    /// <summary>
    /// Whether a frame is drawn. A menu left alone (no pointer, key, touch or pad for <see cref="IdleSeconds"/>,
    /// outside play: any scene but the running game and the credits, or the game paused) is drawn in one frame of
    /// <see cref="IdleDrawEvery"/> (5 a second): on software GL a drawn menu frame costs several cores, and a menu
    /// left open would hold them (one in six still held ~0.6 of a core). Its world still runs every frame (buttons, sound, input), and the first input, a new scene or a
    /// resized window draws again at once.
    /// </summary>
    internal sealed class IdleWatch
    {
        public const double IdleSeconds = 20.0;
        public const int IdleDrawEvery = 12;
        private static readonly Key[] AllKeys = Enum.GetValues<Key>();
        /// <summary>The world's real-time clock at the last input (a warp's frames count: a menu warped into is idle).</summary>
        private float _lastInput;
        private Vector2 _lastPointer;
        private int _frames;
        private string _scene = "";
        private int _skipped;

        public bool ShouldDraw(World world, bool resized)
        {
            bool menu = world.scenes.activeSceneName switch
            {
                Game.Control.SceneNames.Game => world.time.timeScale == 0f,
                Game.Control.SceneNames.Credits => false,
                _ => true,
            };
            if (resized || !menu || world.scenes.activeSceneName != _scene
                || world.time.realtimeSinceStartup - _lastInput < IdleSeconds || ++_skipped >= IdleDrawEvery)
            {
                _skipped = 0;
                _scene = world.scenes.activeSceneName;
                return true;
            }
            return false;
        }

        /// <summary>After a frame: notes whether it had any input.</summary>
        public void Saw(World world)
        {
            var i = world.input;
            // The pointer's positions before and after the window's first event poll are where it is, not a move.
            if (_frames < 2) _lastPointer = i.mousePosition;
            _frames++;
            bool any = i.touchCount > 0 || i.primaryHeld || i.primaryPressedThisFrame || i.primaryReleasedThisFrame || i.fireHeld
                       || i.horizontal != 0f || i.vertical != 0f || i.mousePosition != _lastPointer || !i.typedText.IsEmpty;
            for (int k = 0; k < AllKeys.Length && !any; k++) any = i.GetKey(AllKeys[k]) || i.GetKeyDown(AllKeys[k]);
            _lastPointer = i.mousePosition;
            if (any) _lastInput = world.time.realtimeSinceStartup;
        }
    }

    internal static void ToggleFullScreen(World world)
    {
        Raylib.ToggleBorderlessWindowed();
        world.screen.fullScreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
    }
}

/// <summary>The window's services to the engine: the system browser and the picture's resolution.</summary>
internal sealed class DesktopPlatform : IPlatform
{
    /// <summary>Told when an address could not be opened (the window shows it to copy).</summary>
    internal Action<Uri>? notOpened;
    /// <summary>The program that opens an address in the browser (not used on Windows).</summary>
    internal string opener = OperatingSystem.IsMacOS() ? "open" : "xdg-open";
    /// <summary>How long an opener may run before it is taken to have worked (xdg-open may wait for the browser).</summary>
    internal TimeSpan openerPatience = TimeSpan.FromSeconds(20);

    public void OpenUrl(Uri url)
    {
        Process? p;
        try
        {
            // The address goes to the opener as one argument, never through a shell.
            var psi = OperatingSystem.IsWindows() ? new ProcessStartInfo(url.AbsoluteUri) { UseShellExecute = true }
                : new ProcessStartInfo(opener) { UseShellExecute = false, RedirectStandardError = true };
            if (!OperatingSystem.IsWindows()) psi.ArgumentList.Add(url.AbsoluteUri);
            p = Process.Start(psi);
        }
        catch (Exception e)
        {
            NotOpened(url, e.Message);
            return;
        }
        if (p == null) return;
        // The opener reports a failure (no browser, no desktop) by its exit code, later: watch it off the game thread.
        _ = Task.Run(async () =>
        {
            using (p)
            {
                try
                {
                    var errors = OperatingSystem.IsWindows() ? Task.FromResult("") : p.StandardError.ReadToEndAsync();
                    using var patience = new CancellationTokenSource(openerPatience);
                    await p.WaitForExitAsync(patience.Token);
                    if (p.ExitCode != 0)
                    {
                        string said = (await errors).Trim();
                        NotOpened(url, $"'{opener}' ended with exit code {p.ExitCode}" + (said.Length > 0 ? ": " + said : ""));
                    }
                }
                catch (OperationCanceledException)
                {
                    // Still running: the browser is probably opening.
                }
                catch (Exception e)
                {
                    NotOpened(url, e.Message);
                }
            }
        });
    }

    private void NotOpened(Uri url, string why)
    {
        Log.Warning($"could not open {url.AbsoluteUri} in a browser ({why}); the address is shown on screen");
        notOpened?.Invoke(url);
    }

    public void SetResolution(int width, int height, bool fullScreen)
    {
        // The engine has already set the picture size; the window keeps its size and letterboxes the new picture.
        // On a desktop the player decides about full screen (F11): a game that lowers its resolution on a tall
        // screen must not take the whole monitor as a side effect.
        Log.Info($"picture resolution now {width}x{height}{(fullScreen ? " (full screen asked; F11 switches)" : "")}");
    }
}
