/*
 * Pins the conversion of float samples to 16-bit PCM bytes, from silence to out-of-range and NaN
 * input.
 */
using Graveblade.Desktop;

namespace Graveblade.Tests.Window;

public class AudioOutputTests
{
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 32767)]
    [InlineData(-1f, -32767)]
    [InlineData(0.5f, 16384)]
    [InlineData(-0.25f, -8192)]
    [InlineData(3f, 32767)]          // louder than full scale is clipped, not wrapped round
    [InlineData(-7f, -32767)]
    [InlineData(float.NaN, 0)]
    public void Float_samples_become_little_endian_16_bit_pcm(float sample, short expected)
    {
        var bytes = MonoGameAudioOutput.ToPcm16([0f, sample]);
        Assert.Equal(4, bytes.Length);
        Assert.Equal(expected, BitConverter.ToInt16(bytes, 2));
        // Holds the low byte first whatever the machine's own order: -32767 is 0x8001, so byte 2
        // is 0x01.
        Assert.Equal((byte)expected, bytes[2]);
    }
}
