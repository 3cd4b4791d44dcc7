using Novaspire.Game.Replays;
using Novaspire.Rendering;
using Raylib_cs;

namespace Novaspire;

/// <summary>
/// Plays a replay in the open window: Space pauses and goes on, the Right arrow held runs four recorded frames per
/// shown one, Esc leaves. At the end (or where the playback leaves the recorded run) the last picture stays with a
/// line that says so, until Esc.
/// </summary>
internal static class ReplayWindow
{
    /// <summary>The window was closed during the playback.</summary>
    public const int Closed = -1;
    public const int FastForward = 4;

    /// <param name="shared">The window's renderer, used when the replay's picture has its size.</param>
    /// <param name="shotPath">Save the picture after <paramref name="shotFrames"/> shown frames and stop (tests).</param>
    /// <returns>0 when left (or the screenshot was saved), 3 when the playback diverged, <see cref="Closed"/>, or 2 for a
    /// replay that cannot be played; and the line to report.</returns>
    public static (int code, string message) Play(ReplayData data, DesktopPlatform platform, RaylibAudio audio, SceneRenderer? shared,
        int shotFrames, string? shotPath)
    {
        ReplayPlayback playback;
        try
        {
            playback = new ReplayPlayback(data, platform);
        }
        catch (ReplayFormatException e)
        {
            return (2, "cannot play the replay: " + e.Message);
        }
        using var _ = playback;
        var world = playback.world;
        SceneRenderer? own = null;
        var renderer = shared != null && shared.width == world.screen.width && shared.height == world.screen.height
            ? shared
            : own = new SceneRenderer(world.screen.width, world.screen.height, preferQuality: shotPath != null);
        try
        {
            Log.Info($"playing a replay of {data.frameCount} frames ({data.gameSeconds:0.0} s, pilot '{data.start.callSign}', score {data.finalScore})");
            bool paused = false;
            string broken = "";
            int shown = 0;
            while (true)
            {
                if (Raylib.WindowShouldClose()) return (Closed, "");
                if (Raylib.IsKeyPressed(KeyboardKey.Escape))
                    return playback.diverged ? (3, playback.DivergenceMessage) : broken.Length > 0 ? (2, broken) : (0, "");
                if (Raylib.IsKeyPressed(KeyboardKey.Space)) paused = !paused;
                if (Raylib.IsKeyPressed(KeyboardKey.F11)) DesktopApp.ToggleFullScreen(world);
                bool done = playback.finished || playback.diverged || broken.Length > 0;
                bool fast = Raylib.IsKeyDown(KeyboardKey.Right);
                int steps = done || paused ? 0 : fast ? FastForward : 1;
                for (int i = 0; i < steps; i++)
                {
                    try
                    {
                        // Only the last of the frames run together is drawn (and sounded).
                        if (!(i == steps - 1 ? playback.Step(renderer, audio) : playback.Step())) break;
                    }
                    catch (ReplayFormatException e)
                    {
                        broken = "cannot play the replay: " + e.Message;
                        break;
                    }
                }
                audio.Update();

                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
                var box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), world.screen.width, world.screen.height);
                renderer.Present(box);
                string line = playback.diverged ? playback.DivergenceMessage + " - ESC"
                    : broken.Length > 0 ? broken + " - ESC"
                    : playback.finished ? "END OF REPLAY - ESC"
                    : paused ? "REPLAY PAUSED - SPACE"
                    : fast ? "REPLAY >> x4" : "REPLAY";
                Raylib.DrawText(line, 12, 10, 20, new Raylib_cs.Color(120, 220, 255, 255));
                Raylib.EndDrawing();
                renderer.FrameShown();
                world.CollectIfWanted();

                shown++;
                if (shotPath != null && (shown >= shotFrames || playback.finished || playback.diverged))
                {
                    if (!renderer.SavePng(shotPath)) return (1, $"could not save the screenshot to '{shotPath}'");
                    return playback.diverged ? (3, playback.DivergenceMessage) : (0, "");
                }
            }
        }
        finally
        {
            own?.Dispose();
        }
    }
}
