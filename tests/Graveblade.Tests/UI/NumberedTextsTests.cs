namespace Graveblade.Tests.UI;

/// <summary>A label's count texts are made once and then handed out again, and a count outside
/// the kept ones still reads right.</summary>
public class NumberedTextsTests
{
    [Theory]
    [InlineData(0, "Wave 0", true)]
    [InlineData(7, "Wave 7", true)]
    [InlineData(15, "Wave 15", true)]
    [InlineData(16, "Wave 16", false)] // past the kept ones
    [InlineData(-3, "Wave -3", false)]
    public void A_count_reads_as_the_prefix_and_its_digits_and_a_kept_one_is_the_same_text_each_time(int count, string text, bool kept)
    {
        var texts = new NumberedTexts("Wave ", 16);

        Assert.Equal(text, texts[count]);
        Assert.Equal(kept, ReferenceEquals(texts[count], texts[count]));
    }

    [Fact]
    public void Texts_made_ready_are_shown_without_making_any()
    {
        var texts = new NumberedTexts("Score: ", 100);
        texts.Ready(-5, 200); // the ends past the kept ones are left

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int count = 0; count < 100; count++) _ = texts[count];
        long made = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, made);
        Assert.Equal("Score: 99", texts[99]);
    }
}
