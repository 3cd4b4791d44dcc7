/*
 * Follows a link that the platform fails to open: the address has to appear as text on the screen,
 * and to be gone once the player has moved on.
 */
using Novaspire.Engine;
using Novaspire.Game.Control;
using Novaspire.Game.Frontend;

namespace Novaspire.Game.Tests.Frontend;

/// <summary>
/// xUnit runs the classes of one collection one after another, which keeps process-wide state such
/// as the current settings from being changed by two tests at once.
/// </summary>
[Collection(FrontendCollection.Name)]
public sealed class LinkFallbackScreenTests
{
    [Fact]
    public void An_address_the_browser_could_not_open_is_shown_until_the_next_screen()
    {
        using var h = new FrontendHarness("http://127.0.0.1:9");
        h.Load(SceneNames.UpdateScore);
        h.Frame();
        h.TapObject("LeaderboardButton");
        bool Shown() => h.w.gui.commands.Any(c => c.text == "http://127.0.0.1:9/?page_id=147");
        Assert.False(Shown());
        // The platform says so from its own thread.
        var t = new Thread(() => h.w.app.ReportUrlNotOpened(new Uri(h.w.app.lastOpenedUrl!)));
        t.Start();
        t.Join();
        h.Frame();
        Assert.True(Shown());
        Assert.Contains(h.w.gui.commands, c => c.text == LinkFallback.Heading);
        h.TapObject("SkipButton");
        h.Load(SceneNames.UpdateScore);
        h.Frame();
        Assert.False(Shown());
    }
}
