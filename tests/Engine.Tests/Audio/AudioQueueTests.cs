/*
 * Drives an audio queue by hand in the order a feeding thread and a card would: ask how many
 * frames are wanted, write that many, read a block. One test follows numbered frames through many
 * rounds to prove order and completeness. The other starves the queue on purpose and watches the
 * underrun count and the target react.
 */
using Orbitkin.Bench.Audio;

namespace Orbitkin.Engine.Tests.Audio;

/// <summary>The latency bench's queue feed (<c>bench/Audio/AudioQueue.cs</c>, compiled into these tests too).</summary>
public class AudioQueueTests
{
    /// <summary>
    /// Interleaved stereo with a ramp on the left and its negative on the right, so a lost,
    /// repeated or channel-swapped frame shows up as a wrong number.
    /// </summary>
    private static float[] Frames(int count, float from)
    {
        var f = new float[count * 2];
        for (int i = 0; i < count; i++) (f[2 * i], f[2 * i + 1]) = (from + i, -(from + i));
        return f;
    }

    [Fact]
    public void The_writer_tops_up_to_the_target_and_the_reader_gets_the_frames_in_order_across_the_wrap()
    {
        var q = new AudioQueue(targetFrames: 300, maxTargetFrames: 400);
        float next = 0f, expected = 0f;
        var read = new float[2 * 170];
        for (int round = 0; round < 40; round++)
        {
            int wanted = q.FramesWanted();
            Assert.Equal(300 - q.Level, wanted);
            // The first round writes 300 frames and later ones the 170 just read, so far more than
            // the 400-frame maximum passes through.
            q.Write(Frames(wanted, next));
            next += wanted;
            Assert.Equal(0, q.FramesWanted());
            q.ReadInto(read);
            for (int i = 0; i < 170; i++, expected++)
            {
                Assert.Equal(expected, read[2 * i]);
                Assert.Equal(-expected, read[2 * i + 1]);
            }
        }
        Assert.Equal(0, q.Underruns);
        Assert.Equal(40 * 170, q.Read);
    }

    [Fact]
    public void A_short_read_after_the_warm_up_plays_silence_counts_an_underrun_and_raises_the_target_until_a_calm_spell()
    {
        var q = new AudioQueue(targetFrames: 1000, maxTargetFrames: 4000);
        var block = new float[2 * 500];
        // While the card warms up, short reads are silence but no underrun.
        while (q.Read < AudioQueue.WarmUpFrames)
        {
            q.Write(Frames(q.FramesWanted(), 1f));
            q.ReadInto(block);
        }
        q.Write(Frames(q.FramesWanted(), 1f));
        q.ReadInto(block);
        q.ReadInto(block);
        q.ReadInto(block); // the queue held 1,000: this read finds nothing
        // The block still held nonzero samples from the read before, so zeros here prove that the
        // queue overwrites it with silence.
        Assert.All(block, v => Assert.Equal(0f, v));
        Assert.Equal(1, q.Underruns);
        Assert.Equal(1500, q.TargetFrames);
        // Ten seconds without an underrun bring it back down.
        for (long read = 0; read <= AudioQueue.CalmFrames; read += 500)
        {
            q.Write(Frames(q.FramesWanted(), 1f));
            q.ReadInto(block);
        }
        Assert.Equal(1000, q.TargetFrames);
        // The calm spell lowers the target but leaves the underrun count as it was.
        Assert.Equal(1, q.Underruns);
    }
}
