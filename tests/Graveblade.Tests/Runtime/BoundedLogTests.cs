/*
 * Fills a BoundedLog with 1, 2, 3 and so on, and checks by enumeration and by index that the
 * newest entries stay, in order.
 */
namespace Graveblade.Tests.Runtime;

public class BoundedLogTests
{
    [Theory]
    [InlineData(1, 0, new int[0])]
    [InlineData(1, 3, new[] { 3 })]
    [InlineData(3, 2, new[] { 1, 2 })]
    [InlineData(3, 3, new[] { 1, 2, 3 })]
    [InlineData(3, 4, new[] { 2, 3, 4 })]
    [InlineData(3, 10, new[] { 8, 9, 10 })]
    public void It_keeps_the_latest_entries_oldest_first(int capacity, int added, int[] kept)
    {
        var log = new BoundedLog<int>(capacity);
        for (int i = 1; i <= added; i++) log.Add(i);

        Assert.Equal(kept, log);
        Assert.Equal(kept, Enumerable.Range(0, log.Count).Select(i => log[i]));
        // Total counts the dropped entries too: ten added at capacity 3 give 10.
        Assert.Equal(added, log.Total);
        Assert.Throws<ArgumentOutOfRangeException>(() => log[log.Count]);
    }
}
