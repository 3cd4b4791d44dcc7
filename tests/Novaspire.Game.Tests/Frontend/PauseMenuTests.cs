/*
 * Tests the pause menu, the settings panel and the fire button in the running game, with keys and
 * taps sent through a harness. Overlay buttons exist only as GUI commands of the last drawn frame,
 * so a test finds one by its label, turns its rectangle into a screen point and taps there. A
 * frame therefore has to be drawn between opening an overlay and looking for its buttons. The time
 * scale links the parts: pausing sets it to 0, resuming restores the earlier value, and letting go
 * of fire lowers it to slow motion.
 */
using System.Numerics;
using Novaspire.Engine;
using Novaspire.Game.Control;
using Novaspire.Game.Frontend;
using Novaspire.Game.Player;

namespace Novaspire.Game.Tests.Frontend;

/// <summary>The desktop pause in "Game", and keyboard/gamepad fire with its slow motion.</summary>
[Collection(FrontendCollection.Name)]
public sealed class PauseMenuTests
{
    /// <summary>
    /// Marks the call sign as entered before loading and runs two frames, so that the ship and the
    /// HUD are in place when a test looks them up.
    /// </summary>
    private static FrontendHarness InGame()
    {
        var h = new FrontendHarness(null);
        h.w.prefs.SetInt(PrefKeys.callsignEntered, 1);
        h.Load(SceneNames.Game);
        h.Frame(2);
        return h;
    }

    private static PauseMenu Menu(FrontendHarness h) => h.w.FindByName("HudButtons")!.GetComponent<PauseMenu>()!;

    /// <summary>The screen point (origin bottom-left) of a GUI rectangle's centre.</summary>
    private static Vector2 Centre(FrontendHarness h, Rect r) => new(r.x + r.width * 0.5f, h.w.screen.height - (r.y + r.height * 0.5f));

    /// <summary>
    /// Searches the commands of the last frame and throws when the label is missing, so a wrong
    /// step fails here with the name of the button and not later as a tap on nothing.
    /// </summary>
    private static Rect GuiButton(FrontendHarness h, string label)
    {
        foreach (var c in h.w.gui.commands)
            if (c.kind == GuiCommandKind.Button && c.text == label) return c.rect;
        throw new InvalidOperationException($"no button '{label}' drawn");
    }

    public enum Trigger { Escape, P, FocusLost }

    [Theory]
    [InlineData(Trigger.Escape, 1f)]
    [InlineData(Trigger.P, 0.2f)]
    [InlineData(Trigger.FocusLost, 0.2f)]
    public void Pausing_stops_every_physics_step_and_resuming_restores_the_time_scale_in_force(Trigger trigger, float scale)
    {
        using var h = InGame();
        h.w.MakeCurrent();
        // The rows use both 1 and 0.2, so a resume that simply set normal speed would fail the
        // slow ones.
        Time.timeScale = scale;
        var ship = h.w.FindWithTag(Tags.Player)!;
        switch (trigger)
        {
            case Trigger.Escape: h.Key(Key.Escape); break;
            case Trigger.P: h.Key(Key.P); break;
            case Trigger.FocusLost:
                // Losing the focus is a change of state and not a key, so a frame has to run
                // before the menu can notice it.
                h.w.screen.focused = false;
                h.Frame();
                break;
        }
        var menu = Menu(h);
        Assert.True(menu.paused);
        Assert.Equal(0f, h.w.time.timeScale);
        // Taken after the pause has begun. The 60 frames below, with a press and a release among
        // them, must leave the step count, the clock and the ship exactly as they are here.
        long steps = h.w.time.physicsStepCount;
        double gameTime = h.w.time.timeAsDouble;
        var at = ship.transform.position;
        // Keys steer and the pointer is pressed and let go: nothing of it plays.
        h.input.pointer = new Vector2(100, 200);
        h.input.held = true;
        h.Frame(30);
        h.input.held = false;
        h.Frame(30);
        Assert.Equal(steps, h.w.time.physicsStepCount);
        Assert.Equal(gameTime, h.w.time.timeAsDouble);
        Assert.Equal(at, ship.transform.position);
        Assert.Equal(0f, h.w.time.timeScale);
        Assert.Equal(SceneNames.Game, h.scene);

        // The focus comes back before the key is sent. Getting it back does not resume by itself
        // in this test; the key does.
        h.w.screen.focused = true;
        // P ends a pause that P began; the other two triggers are ended with Esc.
        h.Key(trigger == Trigger.P ? Key.P : Key.Escape);
        Assert.False(menu.paused);
        Assert.Equal(scale, h.w.time.timeScale);
        h.Frame(5);
        // Shows that physics really runs again, which the restored time scale alone would not
        // prove.
        Assert.True(h.w.time.physicsStepCount > steps);
    }

    [Fact]
    public void Overlay_buttons_resume_or_leave_and_the_HUD_buttons_under_it_do_nothing()
    {
        using var h = InGame();
        h.Key(Key.Escape);
        var menu = Menu(h);
        // The HUD's own pause button (which leaves the run) does not take the tap while paused.
        h.TapObject("PauseButton");
        Assert.Equal(SceneNames.Game, h.scene);
        Assert.True(menu.paused);

        h.Tap(Centre(h, GuiButton(h, PauseMenu.ResumeLabel)));
        Assert.False(menu.paused);
        Assert.Equal(SceneNames.Game, h.scene);

        h.Key(Key.Escape);
        // Draws the overlay again, since its buttons are looked up in the commands of the last
        // frame.
        h.Frame();
        h.Tap(Centre(h, GuiButton(h, PauseMenu.LeaveLabel)));
        Assert.Equal(SceneNames.Start, h.scene);
        // The clock is not left stopped for the next run.
        Assert.NotEqual(0f, h.w.time.timeScale);
    }

    [Fact]
    public void Settings_open_from_the_overlay_and_Esc_closes_them_before_it_resumes()
    {
        using var h = InGame();
        h.Key(Key.Escape);
        h.Frame();
        h.Tap(Centre(h, GuiButton(h, PauseMenu.SettingsLabel)));
        var panel = h.w.FindByName("HudButtons")!.GetComponent<SettingsPanel>()!;
        Assert.True(panel.open);
        // The panel takes the first Esc and the pause stays on. Only the second Esc, with the
        // panel closed, resumes the game.
        h.Key(Key.Escape);
        Assert.False(panel.open);
        Assert.True(Menu(h).paused);
        h.Key(Key.Escape);
        Assert.False(Menu(h).paused);
    }

    [Fact]
    public void The_fire_button_fires_in_normal_time_and_letting_it_go_slows_time()
    {
        using var h = InGame();
        var ship = h.w.FindWithTag(Tags.Player)!.GetComponent<PlayerController>()!;
        h.w.MakeCurrent();
        // Starts in slow motion, so the 1 read after holding fire shows that the button itself
        // brought back normal time.
        Time.timeScale = PlayerController.SlowMotion;
        h.Frame(10);
        // The gun moves nextFire forward when it shoots, so a larger value afterwards stands for
        // at least one shot.
        float before = ship.nextFire;
        h.input.fire = true;
        h.Frame(30);
        Assert.Equal(1f, h.w.time.timeScale);
        Assert.True(ship.nextFire > before, "the main gun fired");
        // Firing by key or gamepad must not pass for a finger on the screen.
        Assert.Equal(0, h.w.input.touchCount);
        Assert.True(SlowMotionSign.Showing is false);
        h.input.fire = false;
        h.Frame();
        Assert.Equal(PlayerController.SlowMotion, h.w.time.timeScale);
        Assert.True(SlowMotionSign.Showing);
        // Slow motion shows its sign; the pause does not count as slow motion.
        Assert.Contains(h.w.gui.commands, c => c.kind == GuiCommandKind.Icon && c.icon == GuiIcon.Clock);
        // The pause comes on top of slow motion here, so the clock sign has to vanish although the
        // speed to be restored is still the slow one.
        h.Key(Key.Escape);
        Assert.DoesNotContain(h.w.gui.commands, c => c.kind == GuiCommandKind.Icon && c.icon == GuiIcon.Clock);
    }

    [Fact]
    public void On_Start_the_settings_button_opens_them_without_launching_and_Esc_closes_them_without_quitting()
    {
        using var h = new FrontendHarness(null);
        h.w.prefs.SetInt(PrefKeys.callsignEntered, 1);
        h.Load(SceneNames.Start);
        h.Frame(2);
        h.Tap(Centre(h, GuiButton(h, SettingsPanel.OpenLabel)));
        Assert.Equal(SceneNames.Start, h.scene);
        var panel = h.controller.GetComponent<SettingsPanel>()!;
        Assert.True(panel.open);
        // A press in the open panel changes a setting, not the screen.
        h.Frame();
        // The button marked OFF mutes the sound. M then switches the same setting back, so the
        // panel and the key share one state.
        h.Tap(Centre(h, GuiButton(h, "OFF")));
        Assert.Equal(SceneNames.Start, h.scene);
        Assert.True(h.w.settings.muted);
        h.Key(Key.M);
        Assert.False(h.w.settings.muted);
        h.Key(Key.Escape);
        Assert.False(panel.open);
        Assert.False(h.w.app.quitRequested);
        // With the panel closed, a press launches again, which shows that the panel blocked it
        // only while it was open.
        h.PressAnywhere();
        Assert.Equal(SceneNames.Briefing, h.scene);
    }
}
