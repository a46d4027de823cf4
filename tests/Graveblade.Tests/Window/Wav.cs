/*
 * Walks the chunks of a RIFF file held in memory, keeps the sample layout from "fmt " and returns
 * at the first "data" chunk with the samples as floats. The "fmt " chunk has to come before
 * "data", since with no format seen the samples are refused with an InvalidDataException. Samples
 * of several channels stay interleaved in one array, so a caller divides its length by Channels to
 * get the frame count.
 */
using System.Buffers.Binary;

namespace Graveblade.Tests.Window;

/// <summary>Reads the samples of a WAV file (16-bit integer or 32-bit float PCM, any channels).</summary>
public static class Wav
{
    public static (float[] Samples, int SampleRate, int Channels) Read(string path)
    {
        var b = File.ReadAllBytes(path);
        if (b.Length < 12 || b[0] != 'R' || b[8] != 'W') throw new InvalidDataException("not a WAV file");
        int format = 0, channels = 0, rate = 0, bits = 0;
        for (int at = 12; at + 8 <= b.Length;)
        {
            var id = System.Text.Encoding.ASCII.GetString(b, at, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(at + 4));
            var body = b.AsSpan(at + 8);
            if (id == "fmt ")
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                // WAVE_FORMAT_EXTENSIBLE keeps the real format in its sub-format's first two bytes.
                if (format == 0xFFFE) format = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]);
            }
            else if (id == "data")
            {
                // A file whose writer did not finish still holds its samples up to the end.
                int length = size <= 0 || size > b.Length - at - 8 ? b.Length - at - 8 : size;
                var data = body[..length];
                float[] samples;
                if (format == 3 && bits == 32)
                {
                    samples = new float[length / 4];
                    for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadSingleLittleEndian(data[(4 * i)..]);
                }
                else if (format == 1 && bits == 16)
                {
                    // Integer division drops a trailing odd byte: 5 bytes give 2 samples.
                    samples = new float[length / 2];
                    // Dividing by 32768 maps -32768 to exactly -1 and 32767 to just under 1.
                    for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(data[(2 * i)..]) / 32768f;
                }
                else throw new InvalidDataException($"WAV format {format} with {bits} bits is not read here");
                return (samples, rate, channels);
            }
            // Chunks start on even offsets, so an odd size is followed by a pad byte: size 5
            // advances 8 + 5 + 1 = 14.
            at += 8 + size + (size & 1);
        }
        throw new InvalidDataException("the WAV file has no data");
    }
}
