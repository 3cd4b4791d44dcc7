using System.Numerics;
using Novaspire.Engine;
using Novaspire.Game.Control;
using Novaspire.Game.Frontend;
using Novaspire.Game.Scenes;

namespace Novaspire.Game.Tests.Frontend;

[Collection(FrontendCollection.Name)]
public class HoverTests
{
    private static Vector2 ScreenPointOf(GameObject go)
    {
        var p = Camera.main!.WorldToScreenPoint(go.transform.position);
        return new Vector2(p.X, p.Y);
    }

    [Fact]
    public void A_button_shows_the_pointer_over_it_and_a_still_pointer_casts_no_new_ray()
    {
        using var h = new FrontendHarness(null);
        h.Load(SceneNames.Start);
        h.Frame(2);
        var look = h.w.objects.Select(o => o.GetComponent<ButtonLook>()).First(b => b != null && b.plate != null)!;
        var button = look.gameObject;

        h.input.pointer = ScreenPointOf(button);
        h.Frame();
        Assert.Same(button, TapTest.HoverObject());
        Assert.Equal(look.plateHoverColor, look.plate!.material.color);

        // The pointer stays put and nothing is pressed: the last answer stands, even though the button has moved
        // out from under it (no ray was cast to see that).
        var home = button.transform.position;
        button.transform.position = home + new Vector3(40f, 0f, 40f);
        h.Frame(3);
        Assert.Same(button, TapTest.HoverObject());

        // A moved pointer casts again.
        h.input.pointer += new Vector2(1f, 0f);
        h.Frame();
        Assert.Null(TapTest.HoverObject());
        Assert.Equal(look.plateColor, look.plate.material.color);

        // So does a held button, every frame.
        button.transform.position = home;
        h.input.pointer = ScreenPointOf(button);
        h.Frame();
        Assert.Same(button, TapTest.HoverObject());
        h.input.held = true;
        h.Frame();
        button.transform.position = home + new Vector3(40f, 0f, 40f);
        h.Frame();
        Assert.Null(TapTest.HoverObject());
    }
}
