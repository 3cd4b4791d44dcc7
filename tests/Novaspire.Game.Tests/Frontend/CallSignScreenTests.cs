/*
 * Drives the call-sign entry scene with scripted keys, text and taps, then checks which scene
 * follows and what the preferences hold. Every test builds its own harness with fresh in-memory
 * preferences, so no stored name carries over from one test to the next. Each input call runs at
 * least one frame, which is why the outcome can be asserted right after it. A null server address
 * turns online mode off; only the registration test supplies a canned server.
 */
using System.Numerics;
using Novaspire.Engine;
using Novaspire.Game.Control;
using Novaspire.Game.Frontend;

namespace Novaspire.Game.Tests.Frontend;

/// <summary>The call-sign entry screen: typing, confirming, skipping.</summary>
[Collection(FrontendCollection.Name)]
public sealed class CallSignScreenTests
{
    [Fact]
    public void Typed_call_sign_with_backspace_is_stored_on_enter_and_leads_to_Start()
    {
        using var h = new FrontendHarness(null);
        h.Load(SceneNames.CallSignInsert1);
        h.Frame();
        // Each call gets a frame of its own, so the steps apply in order: "Novx", then "Nov", then
        // "Nova 7". Queued in one frame, the backspace would be reported ahead of the characters.
        h.Type("Novx");
        h.Key(Key.Backspace);
        h.Type("a 7");
        Assert.Equal(SceneNames.CallSignInsert1, h.scene);
        h.Key(Key.Enter);
        Assert.Equal(SceneNames.Start, h.scene);
        Assert.Equal("Nova 7", h.w.prefs.GetString(PrefKeys.callsign));
        // Registration happens in the start menu, not here.
        Assert.Equal(0, h.w.prefs.GetInt(PrefKeys.callsignEntered, 0));
    }

    [Fact]
    public void Empty_entry_stores_NullPointer()
    {
        using var h = new FrontendHarness(null);
        h.Load(SceneNames.CallSignInsert1);
        h.Frame();
        h.Key(Key.Enter);
        Assert.Equal(SceneNames.Start, h.scene);
        Assert.Equal("NullPointer", h.w.prefs.GetString(PrefKeys.callsign));
    }

    [Fact]
    public void Tapping_confirm_outside_the_field_ends_the_edit()
    {
        using var h = new FrontendHarness(null);
        h.Load(SceneNames.CallSignInsert1);
        h.Frame();
        h.Type("Ace");
        // No Enter is sent here, so the tap alone has to commit the typed text and leave the
        // scene.
        h.TapObject("ConfirmButton");
        Assert.Equal(SceneNames.Start, h.scene);
        Assert.Equal("Ace", h.w.prefs.GetString(PrefKeys.callsign));
    }

    [Fact]
    public void Registered_player_skips_the_entry_screen_before_it_starts()
    {
        using var h = new FrontendHarness(null);
        // Both preferences must be set before the load, because the decision to skip is taken
        // while the scene is being created.
        h.w.prefs.SetInt(PrefKeys.callsignEntered, 1);
        h.w.prefs.SetString(PrefKeys.callsign, "Ace");
        h.Load(SceneNames.CallSignInsert1);
        // The load requested at creation happens at the end of the first frame; the typed text never lands.
        h.Type("Zed");
        Assert.Equal(SceneNames.Start, h.scene);
        Assert.Equal("Ace", h.w.prefs.GetString(PrefKeys.callsign));
    }

    [Fact]
    public void Empty_entry_is_then_registered_as_NullPointer()
    {
        // Declared before the harness and so disposed after it: the harness waits for web requests
        // in flight while the server can still answer.
        using var server = new CannedServer { body = "Inserted" };
        using var h = new FrontendHarness(server.BaseUrl);
        h.Load(SceneNames.CallSignInsert1);
        h.Frame();
        h.Key(Key.Enter);
        // The request takes real time, so frames are run until the answer has moved the game on
        // from Start.
        Assert.True(h.RunUntil(() => h.scene == SceneNames.CallSignOk));
        Assert.True(server.requests.TryDequeue(out var req));
        Assert.Equal("pilotCallSignPost=NullPointer", req.form);
        Assert.Equal("NullPointer", h.w.prefs.GetString(PrefKeys.callsign));
        Assert.Equal(1, h.w.prefs.GetInt(PrefKeys.callsignEntered, 0));
    }
}
