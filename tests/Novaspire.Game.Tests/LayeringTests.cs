using Novaspire.Engine;
using Novaspire.Game.Control;

namespace Novaspire.Game.Tests;

/// <summary>
/// The layers point one way: the engine knows no game, the game knows no program and no score server (the server
/// may use the game to check runs, and the program links the two).
/// </summary>
public sealed class LayeringTests
{
    [Theory]
    [InlineData(typeof(World), new string[0])]
    [InlineData(typeof(GameController), new[] { "Novaspire.Engine" })]
    public void Each_layer_references_only_the_layers_below_it(Type inLayer, string[] allowed)
    {
        var own = new List<string>();
        foreach (var a in inLayer.Assembly.GetReferencedAssemblies())
            if (a.Name!.StartsWith("Novaspire", StringComparison.Ordinal) || a.Name.StartsWith("novaspire", StringComparison.Ordinal) || a.Name.StartsWith("Microsoft.AspNetCore", StringComparison.Ordinal))
                own.Add(a.Name);
        own.Sort(StringComparer.Ordinal);
        Assert.Equal(allowed, own);
    }
}
