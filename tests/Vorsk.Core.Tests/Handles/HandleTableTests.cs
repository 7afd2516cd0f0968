/*
 * Checks that HandleTable gives out nonzero handles that stay dead once removed, and that
 * RemoveAll returns the remaining values and empties the table.
 */
using Vorsk.Core.Handles;

namespace Vorsk.Core.Tests.Handles;

public class HandleTableTests
{
    [Fact]
    public void Handles_are_never_zero_and_never_reused()
    {
        var table = new HandleTable<string>();
        var a = table.Add("a");
        Assert.NotEqual(0, a);
        Assert.Equal("a", table.Remove(a));
        var b = table.Add("b");
        Assert.NotEqual(a, b);
        Assert.Null(table.Get(a));
        Assert.Null(table.Get(0));
        // Removing a dead handle again yields null and leaves "b" alone.
        Assert.Null(table.Remove(a));
        Assert.Equal("b", table.Get(b));
        Assert.Equal(new[] { "b" }, table.RemoveAll());
        Assert.Null(table.Get(b));
    }
}
