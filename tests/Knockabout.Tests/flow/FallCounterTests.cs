using Knockabout.Game;

namespace Knockabout.Tests.Flow;

public class FallCounterTests
{
    // Frames of the down test, 0.1 s apart: 1 = down, 0 = up.
    [Theory]
    [InlineData(false, "0000111111", 1)]                // one fall
    [InlineData(false, "0001010101110101", 1)]          // lying, the test flickering: still one fall
    [InlineData(false, "000111000000011100", 2)]        // down, stood 0.6 s, down again: two
    [InlineData(false, "0001110000111", 1)]             // stood only 0.4 s between: one
    [InlineData(true, "1111000000011", 1)]              // down at the start does not count; the later fall does
    public void FallsCountOncePerTimeDown(bool startDown, string frames, int expected)
    {
        var counter = new FallCounter(startDown);
        int falls = 0;
        for (int i = 0; i < frames.Length; i++)
            if (counter.Step(frames[i] == '1', i * 0.1f)) falls++;
        Assert.Equal(expected, falls);
    }
}
