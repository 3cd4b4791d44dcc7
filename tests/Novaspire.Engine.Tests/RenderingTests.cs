namespace Novaspire.Engine.Tests;

public class TextMeshTests
{
    [Fact]
    public void Numeric_setters_and_the_text_property_agree()
    {
        using var w = Kit.NewWorld();
        var tm = Kit.Obj("score").AddComponent<TextMesh>();
        tm.SetText(120, " / ", 4500);
        Assert.Equal("120 / 4500", tm.text);
        Assert.Equal("120 / 4500", new string(tm.chars));
        tm.text = "Game Over";
        Assert.Equal("Game Over", new string(tm.chars));
        tm.SetText(-7);
        Assert.Equal("-7", tm.text);
        tm.SetText(int.MinValue, new string('.', 60), int.MaxValue);
        Assert.Equal(int.MinValue + new string('.', 60) + int.MaxValue, tm.text);
        tm.text = new string('x', 100);
        Assert.Equal(100, tm.chars.Length);
        tm.SetText(1, "", 2);
        Assert.Equal("12", tm.text);
    }
}
