/*
 * Checks how ClipStream.CopyFrames fills a buffer from a clip, moves the caller's position and
 * reports the end.
 */
using Marrowsteel.Engine.Audio;
using Xunit;

namespace Marrowsteel.Engine.Tests.Audio;

public class ClipStreamTests
{
    // A stereo clip of four frames whose samples count up, so every copied sample says where it came from.
    private static readonly float[] Clip = [0, 1, 2, 3, 4, 5, 6, 7];

    /// <summary>
    /// Positions count frames, not samples. Looping from 2 for 5 frames ends at 7 - 4 = 3, while a
    /// copy that stops exactly on the clip's end leaves 4, not 0.
    /// </summary>
    [Theory]
    [InlineData(0, true, 3, new float[] { 0, 1, 2, 3, 4, 5 }, 3, false)]
    [InlineData(2, true, 5, new float[] { 4, 5, 6, 7, 0, 1, 2, 3, 4, 5 }, 3, false)]
    [InlineData(3, true, 9, new float[] { 6, 7, 0, 1, 2, 3, 4, 5, 6, 7, 0, 1, 2, 3, 4, 5, 6, 7 }, 4, false)]
    [InlineData(2, false, 4, new float[] { 4, 5, 6, 7, 0, 0, 0, 0 }, 4, true)]
    [InlineData(4, false, 1, new float[] { 0, 0 }, 4, true)]
    public void FramesWrapSeamlesslyWhenLoopingAndEndInSilenceOtherwise(long start, bool loop, int frames, float[] expected, long end, bool ended)
    {
        var output = new float[frames * 2];
        // Prefilled with -1, so samples left unwritten cannot pass for silence.
        Array.Fill(output, -1f);
        var position = start;
        Assert.Equal(ended, ClipStream.CopyFrames(Clip, 2, ref position, loop, output));
        Assert.Equal(expected, output);
        Assert.Equal(end, position);
    }
}
