/*
 * Checks what the HUD draws in the game scene, partly from the positions of scene objects and
 * partly from the list of GUI commands that the last frame left behind. InGame loads the scene and
 * runs two frames before a test looks at anything. The layout test turns positions into shares of
 * the screen height counted from the top, so that they can be compared. The label test reads the
 * command list again after each change, since a change shows only once another frame is drawn.
 */
using System.Numerics;
using Novaspire.Engine;
using Novaspire.Game.Control;
using Novaspire.Game.Frontend;

namespace Novaspire.Game.Tests.Frontend;

/// <summary>The HUD's layout: rows that do not overlap, labelled bars in their own colours, the rocket button's state.</summary>
[Collection(FrontendCollection.Name)]
public sealed class HudTests
{
    private static FrontendHarness InGame()
    {
        var h = new FrontendHarness(null);
        h.Load(SceneNames.Game);
        h.Frame(2);
        return h;
    }

    [Fact]
    public void The_boss_row_lies_under_the_top_plate_and_the_name_above_its_bar()
    {
        using var h = InGame();
        h.w.MakeCurrent();
        var cam = Camera.main!;
        var plate = h.w.FindByName("HudPlate")!;
        // The plate's lower edge on the screen, as a share of the height from the top.
        var edge = cam.WorldToScreenPoint(plate.transform.position - new Vector3(0, 0, 1.8f));
        // Screen points count Y from the bottom, so one minus the share turns it round: on a
        // screen 1000 high, an edge at Y 900 gives 0.1.
        float plateBottom = 1f - edge.Y / h.w.screen.height;
        var display = h.w.FindByName("BossHealthDisplay")!;
        var bar = display.GetComponent<BarWidget>()!;
        var label = display.GetComponentInChildren<TextElement>(true)!;
        // The label's position is already a share of the height, while its font size is in pixels
        // and has to be divided by the height first.
        float labelTop = label.position.Y - label.fontSize * 0.6f / h.w.screen.height;
        Assert.True(labelTop > plateBottom, $"boss name top {labelTop} under the plate's edge {plateBottom}");
        Assert.True(bar.rect.y > label.position.Y + label.fontSize * 0.5f / h.w.screen.height, "the bar is under the name, not through it");
        // The HUD buttons sit on the plate.
        foreach (var name in new[] { "PauseButton", "ResumeButton", "ContinueButton" })
        {
            var p = cam.WorldToScreenPoint(h.w.FindByName(name)!.transform.position);
            Assert.True(1f - p.Y / h.w.screen.height < plateBottom, name);
        }
    }

    [Fact]
    public void Health_and_drive_are_labelled_in_two_colours_and_the_rocket_button_shows_when_it_is_ready()
    {
        using var h = InGame();
        GuiCommand? Label(string text)
        {
            // Gives the first label with this exact text, or null when the last frame drew none.
            foreach (var c in h.w.gui.commands) if (c.kind == GuiCommandKind.Label && c.text == text) return c;
            return null;
        }
        h.Frame();
        var health = Label(HudLabels.HealthLabel);
        var drive = Label(HudLabels.DriveLabel);
        Assert.NotNull(health);
        Assert.NotNull(drive);
        Assert.NotEqual(health!.Value.color, drive!.Value.color);
        Assert.Null(Label(HudLabels.ReadyLabel));
        Assert.Contains(h.w.gui.commands, c => c.kind == GuiCommandKind.Icon && c.icon == GuiIcon.Rocket);

        // The HUD takes readiness from this renderer, so switching it on stands for a loaded
        // rocket.
        h.w.FindWithTag(Tags.rocket_trigger)!.GetComponent<MeshRenderer>()!.enabled = true;
        h.Frame();
        Assert.NotNull(Label(HudLabels.ReadyLabel));

        // M mutes, and the HUD says so.
        Assert.DoesNotContain(h.w.gui.commands, c => c.kind == GuiCommandKind.Icon && c.icon == GuiIcon.SpeakerMuted);
        h.Key(Key.M);
        Assert.True(h.w.settings.muted);
        Assert.Contains(h.w.gui.commands, c => c.kind == GuiCommandKind.Icon && c.icon == GuiIcon.SpeakerMuted);
    }
}
