/*
 * Checks that SceneRenderer.SortKey ranks by draw order before its other two arguments.
 */
using Novaspire.Rendering;

namespace Novaspire.Tests;

public class DrawOrderTests
{
    [Theory]
    [InlineData(-10, 0)]
    [InlineData(0, 1)]
    [InlineData(0, 2)]
    [InlineData(1, 2)]
    [InlineData(2, 50)]
    [InlineData(-1, 1)]
    public void Higher_draw_orders_sort_after_lower_ones(int lower, int higher)
    {
        // The lower order takes true and 5000, which would sort it later within one order, so draw
        // order must outweigh both.
        Assert.True(SceneRenderer.SortKey(lower, true, 5000) < SceneRenderer.SortKey(higher, false, 0));
    }

    [Fact]
    public void Within_an_order_solids_come_first_then_registration_order()
    {
        Assert.True(SceneRenderer.SortKey(3, false, 900) < SceneRenderer.SortKey(3, true, 1));
        Assert.True(SceneRenderer.SortKey(3, false, 1) < SceneRenderer.SortKey(3, false, 2));
    }
}
