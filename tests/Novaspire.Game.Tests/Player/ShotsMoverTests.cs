using Novaspire.Engine;
using Novaspire.Game.Control;
using Novaspire.Game.Player;
using System.Numerics;
using static Novaspire.Game.Tests.Player.ShotsFixture;

namespace Novaspire.Game.Tests.Player;

public class ShotsMoverTests
{
    public enum Kind { Bolt, Platform, Rail, StingPup }

    private static Behaviour Add(GameObject go, Kind kind) => kind switch
    {
        Kind.Bolt => go.AddComponent(new Mover_bolt { speed_bolt = 10f }),
        Kind.Platform => go.AddComponent(new MoverBoltPlatforn { speed = 10f }),
        Kind.Rail => go.AddComponent(new Mover_rail { speed_bolt = 10f }),
        _ => go.AddComponent(new Mover_sting_pup { speed = 10f }),
    };

    // Straight movers: the once-only movers keep their first heading for every pooled flight; the per-step movers
    // follow the heading the copy has when it is fired again.
    [Theory]
    [InlineData(Kind.Bolt, false, false)]
    [InlineData(Kind.Platform, true, false)]
    [InlineData(Kind.Rail, true, false)]
    [InlineData(Kind.StingPup, false, true)]
    public void Straight_movers_set_speed_along_their_axis_once_or_every_step(Kind kind, bool followsNewHeading, bool upAxis)
    {
        using var w = NewWorld();
        var go = new GameObject(w, "Bolt");
        go.transform.eulerAngles = upAxis ? new Vector3(90f, 0f, 0f) : Vector3.Zero; // up axis then points along +z
        var rb = go.AddComponent<Rigidbody>();
        Add(go, kind);
        Steps(w, 5);
        Assert.Equal(new Vector3(0, 0, 10), Round(rb.velocity));
        Assert.Equal(5 * Step * 10f, go.transform.position.Z, 3);

        // The pool retires the copy and fires it again turned 90 degrees to the right.
        go.SetActive(false);
        go.transform.position = Vector3.Zero;
        go.transform.eulerAngles = upAxis ? new Vector3(90f, 90f, 0f) : new Vector3(0f, 90f, 0f);
        go.SetActive(true);
        Steps(w, 3);
        var expected = followsNewHeading ? new Vector3(10, 0, 0) : new Vector3(0, 0, 10);
        Assert.Equal(expected, Round(rb.velocity));
    }

    [Fact]
    public void Weave_only_rocket_flies_three_cos_fifteen_t_at_forward_19_and_never_retires()
    {
        using var w = NewWorld();
        var go = new GameObject(w, "rocket");
        var rb = go.AddComponent<Rigidbody>();
        var m = go.AddComponent<Mover_rocket>();
        Steps(w, 200);
        float t = 200 * Step;
        Assert.Equal(t, m.index, 3);
        Assert.Equal(3f * MathF.Cos(t * 15f), rb.velocity.X, 3);
        Assert.Equal(19f, rb.velocity.Z, 3);
        Assert.True(go.activeSelf);
    }
}
