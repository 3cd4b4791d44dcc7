/*
 * Checks that a camera already used at one field of view gives, after a change, the same rays and
 * screen and world points as a second camera with the same pose that is first asked at the new
 * value.
 */
using System.Numerics;

namespace Novaspire.Engine.Tests;

public class CameraRayTests
{
    [Theory]
    [InlineData(40f, 60f)]
    [InlineData(60f, 40f)]
    [InlineData(40f, 40f)]
    public void Rays_follow_a_change_of_the_field_of_view(float before, float after)
    {
        using var w = Kit.NewWorld();
        var cam = Kit.Obj("cam", new Vector3(0, 47, 4)).AddComponent<Camera>();
        cam.transform.rotation = Quat.Euler(90, 0, 0);
        var fresh = Kit.Obj("fresh", new Vector3(0, 47, 4)).AddComponent<Camera>();
        fresh.transform.rotation = Quat.Euler(90, 0, 0);
        var point = new Vector2(100, 700);
        cam.fieldOfView = before;
        // The results are dropped; the calls make the camera work with the old value, so anything
        // it keeps from them would show below.
        _ = cam.ScreenPointToRay(point);
        _ = cam.WorldToScreenPoint(Vector3.Zero);
        cam.fieldOfView = after;
        fresh.fieldOfView = after;
        Assert.Equal(fresh.ScreenPointToRay(point).direction, cam.ScreenPointToRay(point).direction);
        Assert.Equal(fresh.WorldToScreenPoint(new Vector3(3, 0, 5)), cam.WorldToScreenPoint(new Vector3(3, 0, 5)));
        Assert.Equal(fresh.ScreenToWorldPoint(new Vector3(point, 47)), cam.ScreenToWorldPoint(new Vector3(point, 47)));
    }
}
