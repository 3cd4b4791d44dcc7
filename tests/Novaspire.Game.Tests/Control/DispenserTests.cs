/*
 * Checks the power-up dispenser: Fire_up_pup draws a kind into director.index, and the member of
 * goodies at that index enters play unless it is already active or drops are blocked. Tests call
 * it directly or let its repeating invocation run, then read the index and the active members.
 * Each drop starts a ten second timer that later deactivates the member, so the order of drops,
 * collections and Run calls decides the outcome.
 */
using System.Numerics;
using Novaspire.Engine;
using Novaspire.Game.Control;

namespace Novaspire.Game.Tests.Control;

[Collection(ControllerCollection.Name)]
public class DispenserTests
{
    [Theory]
    [InlineData(0, 3)]
    [InlineData(1, 7)]
    [InlineData(4, 7)]
    public void Drops_come_from_the_first_three_kinds_before_the_level_and_the_first_seven_after(int stage, int kinds)
    {
        using var f = new ControlFixture();
        f.gc.stage = stage;
        var seen = new HashSet<int>();
        // The set must equal the indices 0 to kinds - 1, so a kind that never comes up fails as
        // well as one out of range. With 400 draws over at most seven kinds, a missing one is very
        // unlikely.
        for (int i = 0; i < 400; i++)
        {
            f.gc.Fire_up_pup();
            seen.Add(f.gc.director.index);
            foreach (var m in f.gc.director.goodies!) m.SetActive(false);
        }
        Assert.Equal(Enumerable.Range(0, kinds), seen.OrderBy(i => i));
    }

    [Fact]
    public void A_drop_enters_at_the_top_and_leaves_after_ten_seconds()
    {
        using var f = new ControlFixture();
        // Turns the controller away from identity, so the rotation check below can tell a copied
        // rotation from one left at its default.
        f.gc.transform.rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0, 0);
        f.gc.Fire_up_pup();
        var m = f.gc.director.goodies![f.gc.director.index];
        Assert.True(m.activeSelf);
        Assert.Equal(20f, m.transform.position.Z);
        Assert.InRange(m.transform.position.X, -4, 3);
        Assert.Equal(f.gc.transform.rotation, m.transform.rotation);
        f.Run(9.9f);
        Assert.True(m.activeSelf);
        f.Run(0.2f);
        Assert.False(m.activeSelf);
    }

    [Fact]
    public void A_member_still_in_play_is_not_dropped_again()
    {
        using var f = new ControlFixture();
        // With all members in play, each draw hits an active one. Unchanged positions show that
        // the call leaves such a member alone.
        foreach (var m in f.gc.director.goodies!) m.SetActive(true);
        var where = f.gc.director.goodies.Select(m => m.transform.position).ToArray();
        for (int i = 0; i < 20; i++) f.gc.Fire_up_pup();
        Assert.Equal(where, f.gc.director.goodies.Select(m => m.transform.position));
    }

    [Fact]
    public void While_drops_are_blocked_each_call_still_draws_a_kind()
    {
        using var f = new ControlFixture();
        f.gc.stage = 1;
        f.gc.weapons.canFirePUP = 0;
        var seen = new HashSet<int>();
        for (int i = 0; i < 60; i++)
        {
            f.gc.Fire_up_pup();
            seen.Add(f.gc.director.index);
        }
        // More than three kinds also shows that the blocked draws use the wider range of stage 1,
        // since stage 0 offers three.
        Assert.True(seen.Count > 3);
        Assert.Equal(0, ControlFixture.ActiveCount(f.gc.director.goodies));
    }

    [Fact]
    public void A_drop_collected_and_dropped_again_is_retired_by_the_first_drops_timer()
    {
        using var f = new ControlFixture(configure: c => c.stage = 0);
        f.gc.Fire_up_pup();
        int k = f.gc.director.index;
        var m = f.gc.director.goodies![k];
        f.Run(4f);
        m.SetActive(false); // collected
        // Drop the same kind again.
        while (true)
        {
            f.gc.Fire_up_pup();
            if (f.gc.director.index == k && m.activeSelf) break;
            foreach (var g in f.gc.director.goodies) if (g != m) g.SetActive(false);
        }
        // Ends at about 10.1 seconds after the first drop but only 6.1 after the second. The
        // member goes now because the first timer was not cancelled when it was collected.
        f.Run(6.1f);
        Assert.False(m.activeSelf);
    }

    [Fact]
    public void The_repeating_dispenser_runs_from_its_first_delay_at_its_period()
    {
        // The first drop is due at 1 second and the next at 3, so the checks at 0.9 and 1.1
        // seconds see none and then exactly one.
        using var f = new ControlFixture(configure: c => { c.delay = 1f; c.fireRate_goods = 2f; });
        Assert.True(f.gc.IsInvoking(MethodNames.Fire_up_pup));
        f.Run(0.9f);
        Assert.Equal(0, ControlFixture.ActiveCount(f.gc.director.goodies));
        f.Run(0.2f);
        Assert.Equal(1, ControlFixture.ActiveCount(f.gc.director.goodies));
    }

    [Theory]
    [InlineData(SceneNames.Start, true)]
    [InlineData(SceneNames.Briefing, false)]
    [InlineData(SceneNames.Credits, false)]
    public void Outside_Game_the_dispenser_runs_where_play_runs_and_drops_nothing(string scene, bool invoking)
    {
        // A period of 0.1 gives the invocation several chances to fire within the second. In the
        // Start scene it does run, yet no goodies pool exists and nothing is dropped.
        using var f = new ControlFixture(scene, configure: c => { c.delay = 0.1f; c.fireRate_goods = 0.1f; });
        Assert.Equal(invoking, f.gc.IsInvoking(MethodNames.Fire_up_pup));
        f.Run(1f);
        Assert.Null(f.gc.director.goodies);
        Assert.DoesNotContain(f.w.objects, o => o.CompareTag(Tags.Powerup1));
    }
}
