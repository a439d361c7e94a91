namespace Tilewright.Engine.Tests;

public sealed class QuickClicksTests
{
    // Each frame as "queued presses, button down (d) or up (u)"; the result is the frames that get a missed click.
    // The queue and the button's look may see a press up to a frame apart, in either order.
    [Theory]
    [InlineData("0u 1u 0u 0u", "2")] // pressed and let go between two frames: counted the frame after
    [InlineData("0u 1d 0d 0u", "")] // seen down on the frame it was queued
    [InlineData("0u 1u 0d 0u", "")] // queued a frame before the look sees it
    [InlineData("0u 0d 1d 0u", "")] // queued a frame after the look saw it
    [InlineData("0u 0d 1u 0u", "")] // queued a frame late, already let go
    [InlineData("0u 0d 0u 0d 0u", "")] // no queue at all: the looks alone
    [InlineData("1u 1u 0u", "1 2")] // two quick clicks on two frames
    [InlineData("2u 0u 0u", "1")] // two between the same two frames count once
    [InlineData("1u 1d 0u 0u", "2")] // a quick click, then a press that is seen: each once
    [InlineData("0u 1u 0d 0d 0u", "")] // the queued press became a held one: never a click too
    [InlineData("0d 0d 1d 0d 0u 0u", "")] // pressed again while held cannot be seen, and is not made up
    [InlineData("0u 1u 0u 1u 0u 0d 1d 0u 0u", "2 4")]
    public void Each_press_counts_once_whichever_report_sees_it(string frames, string clicks)
    {
        var filter = new QuickClicks();
        var got = new List<int>();
        var steps = frames.Split(' ');
        for (var frame = 0; frame < steps.Length; frame++)
        {
            if (filter.Step(steps[frame][0] - '0', steps[frame][1] == 'd'))
            {
                got.Add(frame);
            }
        }

        Assert.Equal(clicks, string.Join(' ', got));
    }

    [Fact]
    public void Every_press_is_counted_exactly_once_however_the_two_reports_drift()
    {
        // Presses of random lengths, some over between two frames; the queue reports each press on the frame the look
        // does, or at random one frame earlier or later.
        var random = new Random(8);
        for (var trial = 0; trial < 200; trial++)
        {
            var filter = new QuickClicks();
            var queued = new int[64];
            var down = new bool[64];
            var presses = 0;
            var held = false;
            var frame = 1;
            while (frame < 56)
            {
                // A press of 0..2 frames, then a gap of 3..6 frames: with presses closer than that a late queue
                // cannot tell whose press it reports.
                var length = random.Next(0, 3);
                queued[frame + random.Next(-1, 2)]++;
                presses++;
                for (var f = frame; f < frame + length; f++)
                {
                    down[f] = true;
                }

                frame += length + random.Next(3, 7);
            }

            var counted = 0;
            for (var f = 0; f < 64; f++)
            {
                var seenPress = down[f] && !held;
                held = down[f];
                counted += (filter.Step(queued[f], down[f]) ? 1 : 0) + (seenPress ? 1 : 0);
            }

            Assert.True(presses == counted, $"trial {trial}: {presses} presses counted {counted} times");
        }
    }
}
