/*
 * Checks the path from float samples to what the sound device plays. Pcm16 converts between floats
 * and 16-bit steps, MonoGameAudioBackend turns the steps into bytes and repeats looping music, and
 * AudioClip refuses a loop start outside its samples. The tests use small arrays whose results can
 * be worked out by hand.
 */
using Valnesia.Desktop.Audio;
using Valnesia.Engine.Audio;
using Xunit;

namespace Valnesia.Tests.Audio;

public class Pcm16Tests
{
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 32767)]
    [InlineData(-1f, -32767)]
    [InlineData(1.7f, 32767)]     // a peak past full scale is held there, not wrapped
    [InlineData(-3f, -32767)]
    [InlineData(0.25f, 8192)]     // 8191.75 rounds up
    [InlineData(-0.25f, -8192)]
    [InlineData(0.00001f, 0)]     // a third of a step
    [InlineData(0.00003f, 1)]
    public void A_sample_becomes_the_nearest_16_bit_step(float sample, int expected)
    {
        Assert.Equal((short)expected, Pcm16.From(sample));
        // The overload for a run of samples must round and clamp just as the single-sample one
        // does.
        Assert.Equal((short)expected, Pcm16.From([sample])[0]);
    }

    [Fact]
    public void Samples_read_back_within_half_a_step()
    {
        float[] samples = [0f, 0.5f, -0.5f, 0.123456f, -0.98f, 1f];
        var back = Pcm16.ToFloats(Pcm16.From(samples));
        // Rounding loses at most half a step of 1/32767; the extra 1e-7 allows for float error.
        for (int i = 0; i < samples.Length; i++) Assert.Equal(samples[i], back[i], 0.5 / short.MaxValue + 1e-7);
    }

    [Fact]
    public void The_device_gets_each_sample_low_byte_first()
    {
        short[] pcm = [0, 1, -1, 0x1234, short.MinValue, short.MaxValue];
        var bytes = new byte[6];
        MonoGameAudioBackend.PcmBytes(pcm.AsSpan(1, 3), bytes);
        Assert.Equal(new byte[] { 0x01, 0x00, 0xFF, 0xFF, 0x34, 0x12 }, bytes);
        // Two samples fill four of the eight bytes, and the rest must still be zero.
        var into = new byte[8];
        MonoGameAudioBackend.PcmBytes(pcm.AsSpan(4, 2), into);
        Assert.Equal(new byte[] { 0x00, 0x80, 0xFF, 0x7F, 0, 0, 0, 0 }, into);
    }

    [Fact]
    public void Streamed_music_goes_on_from_its_loop_point_each_time_it_ends()
    {
        short[] pcm = [0, 1, 2, 3, 4, 5, 6, 7, 8, 9];
        // From 7 the clip gives three samples, then the loop from 4 to 9 gives six, then three
        // more, which leaves the cursor back at 7.
        int cursor = 7;
        var buffer = new byte[2 * 12];
        MonoGameAudioBackend.Looped(pcm, loopStart: 4, ref cursor, buffer);
        var played = new short[12];
        // BlockCopy counts in bytes and keeps their order, so the shorts come out right on a
        // little-endian machine.
        Buffer.BlockCopy(buffer, 0, played, 0, buffer.Length);
        Assert.Equal(new short[] { 7, 8, 9, 4, 5, 6, 7, 8, 9, 4, 5, 6 }, played);
        Assert.Equal(7, cursor);
        // A buffer that ends exactly at the clip's end leaves the cursor on the loop point.
        MonoGameAudioBackend.Looped(pcm, loopStart: 4, ref cursor, new byte[2 * 3]);
        Assert.Equal(4, cursor);
    }

    [Theory]
    [InlineData(10, 0, true)]
    [InlineData(10, 9, true)]
    [InlineData(10, 10, false)]
    [InlineData(10, -1, false)]
    [InlineData(0, 0, true)]
    [InlineData(0, 1, false)]
    public void A_loop_starts_inside_its_clip(int length, int loopStart, bool fits)
    {
        // LoopFits and the AudioClip constructor must agree on every case. An empty clip has no
        // sample to start on, yet 0 is accepted there.
        Assert.Equal(fits, Pcm16.LoopFits(length, loopStart));
        if (fits) Assert.Equal(loopStart, new AudioClip("c", new short[length], 22050, loop: true, loopStart).LoopStartSample);
        else Assert.Throws<ArgumentOutOfRangeException>(() => new AudioClip("c", new short[length], 22050, loop: true, loopStart));
    }
}
