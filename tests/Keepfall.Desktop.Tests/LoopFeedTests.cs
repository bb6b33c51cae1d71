using Keepfall.Desktop.Audio;

namespace Keepfall.Desktop.Tests;

/// <summary>The chunks a stream is fed: a loop runs from its end straight into its start, whatever the chunk size.</summary>
public class LoopFeedTests
{
    private static short[] Ramp(int n) => Enumerable.Range(1, n).Select(i => (short)i).ToArray();

    [Theory]
    [InlineData(7)]      // many chunks to one pass
    [InlineData(100)]    // exactly the clip
    [InlineData(333)]    // more than the clip: one chunk holds the join, several times over
    public void ALoopingFeedHandsOutTheClipOverAndOverWithNothingLostOrDoubledAtTheJoin(int chunk)
    {
        var clip = Ramp(100);
        var feed = new LoopFeed(clip, looping: true);
        var heard = new List<short>();
        var buffer = new short[chunk];
        while (heard.Count < 1000)
        {
            feed.Fill(buffer);
            heard.AddRange(buffer);
        }
        for (int i = 0; i < heard.Count; i++) Assert.Equal(clip[i % clip.Length], heard[i]);
        Assert.InRange(feed.Position, 0, clip.Length - 1);
    }

    [Fact]
    public void AOneShotFeedGivesSilenceAfterItsEndAndAFeedStartsWhereItIsSent()
    {
        var feed = new LoopFeed(Ramp(10), looping: false);
        feed.Seek(7);
        var buffer = new short[6];
        feed.Fill(buffer);
        Assert.Equal(new short[] { 8, 9, 10, 0, 0, 0 }, buffer);
        feed.Fill(buffer);
        Assert.All(buffer, v => Assert.Equal(0, v));

        var loop = new LoopFeed(Ramp(10), looping: true);
        loop.Seek(-3); // a place before the start of a loop is that far before its end
        loop.Fill(buffer);
        Assert.Equal(new short[] { 8, 9, 10, 1, 2, 3 }, buffer);
        loop.Seek(25);
        Assert.Equal(5, loop.Position);
    }
}
