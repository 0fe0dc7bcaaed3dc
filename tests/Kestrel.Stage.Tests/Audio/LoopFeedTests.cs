using Kestrel.Stage.Backends;

namespace Kestrel.Stage.Tests;

public class LoopFeedTests
{
    // A looped voice is streamed in chunks: each chunk goes on where the last stopped and wraps to the clip's start
    // without a gap, however the chunk and the clip lengths fall.
    [Theory]
    [InlineData(new float[] { 1, 2, 3, 4 }, 0, 3, new float[] { 1, 2, 3 }, 3)]
    [InlineData(new float[] { 1, 2, 3, 4 }, 2, 6, new float[] { 3, 4, 1, 2, 3, 4 }, 0)]
    [InlineData(new float[] { 1, 2 }, 1, 7, new float[] { 2, 1, 2, 1, 2, 1, 2 }, 0)]
    [InlineData(new float[] { 1, 2, 3 }, 5, 2, new float[] { 3, 1 }, 1)]
    [InlineData(new float[0], 0, 3, new float[] { 0, 0, 0 }, 0)]
    public void A_chunk_continues_the_clip_and_wraps_round(float[] clip, int position, int length, float[] expected, int next)
    {
        var chunk = new float[length];
        Array.Fill(chunk, 9);
        Assert.Equal(next, RaylibAudio.LoopFill(clip, chunk, position));
        Assert.Equal(expected, chunk);
    }
}
