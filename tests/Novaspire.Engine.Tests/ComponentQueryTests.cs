/*
 * Tests how an object looks up its components by type. A table of queries is run twice against an
 * object with several components and then against a bare one, comparing the name of the type
 * found; a second test collects all matches into a list. Small private classes supply the cases: a
 * sealed class, a base with a derived class, an interface, and types that are not added to any
 * object.
 */
namespace Novaspire.Engine.Tests;

public class ComponentQueryTests
{
    private interface IMarked { }
    private interface INeverUsed { }
    private class Walker : Behaviour { }
    /// <summary>
    /// Both a Walker and IMarked, so a lookup by either type has to arrive at it although neither
    /// is its exact class.
    /// </summary>
    private sealed class Runner : Walker, IMarked { }
    private sealed class Loner : Behaviour { }
    private class Unrelated : Behaviour { }

    // Each query against an object holding, in this order: its transform, a collider, a Loner, a Runner (a Walker
    // and IMarked).
    public static TheoryData<string, Func<GameObject, Component?>, string?, string?> Queries => new()
    {
        { "sealed class", g => g.GetComponent<Loner>(), "Loner", null },
        { "sealed class derived from a base", g => g.GetComponent<Runner>(), "Runner", null },
        { "base class of a later component", g => g.GetComponent<Walker>(), "Runner", null },
        { "interface", g => g.GetComponent<IMarked>() as Component, "Runner", null },
        { "interface nothing carries", g => g.GetComponent<INeverUsed>() as Component, null, null },
        { "class nothing carries", g => g.GetComponent<Unrelated>(), null, null },
        { "engine base class: the first component, the transform", g => g.GetComponent<Component>(), "Transform", "Transform" },
        { "behaviour base class: first behaviour", g => g.GetComponent<Behaviour>(), "Loner", null },
        { "object: the first component", g => g.GetComponent<object>() as Component, "Transform", "Transform" },
    };

    [Theory]
    [MemberData(nameof(Queries))]
    public void A_component_is_found_by_its_class_a_base_class_or_an_interface_in_the_order_of_adding(
        string what, Func<GameObject, Component?> query, string? expected, string? onBareObject)
    {
        using var w = Kit.NewWorld();
        var go = Kit.Obj("holder");
        go.AddComponent<SphereCollider>();
        go.AddComponent<Loner>();
        go.AddComponent<Runner>();
        // Compared by runtime type name, so asking for Walker expects "Runner"; a query that finds
        // nothing yields null, which equals the null in the table.
        Assert.True(expected == query(go)?.GetType().Name, what);
        // Asked again (the class's answer is kept after the first question), and of an object with a transform only.
        Assert.True(expected == query(go)?.GetType().Name, what);
        Assert.True(onBareObject == query(Kit.Obj("bare"))?.GetType().Name, what);
    }

    [Fact]
    public void Components_of_a_base_class_or_interface_are_all_listed_in_order()
    {
        using var w = Kit.NewWorld();
        var go = Kit.Obj("holder");
        var first = go.AddComponent<Runner>();
        go.AddComponent<Loner>();
        // Added after the Loner, which both lists must skip; it is a Walker but not IMarked, so
        // only the first list holds it.
        var second = go.AddComponent<Walker>();
        var walkers = new List<Walker>();
        go.GetComponents(walkers);
        Assert.Equal(new Walker[] { first, second }, walkers);
        var marked = new List<IMarked>();
        go.GetComponents(marked);
        Assert.Equal(new IMarked[] { first }, marked);
    }
}
