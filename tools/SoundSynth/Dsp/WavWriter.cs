/*
 * Builds the complete file in memory, a 44-byte header followed by the samples, and saves it in
 * one call.
 */
using System.Text;

namespace SoundSynth.Dsp;

/// <summary>Writes 16-bit PCM mono RIFF/WAVE files.</summary>
public static class WavWriter
{
    /// <summary>
    /// Typed as short so that BinaryWriter emits the two-byte field the header needs.
    /// </summary>
    private const short BITS_PER_SAMPLE = 16;
    private const short CHANNELS = 1;

    public static void Write(string path, AudioBuffer buffer)
    {
        int dataBytes = buffer.Length * CHANNELS * BITS_PER_SAMPLE / 8;
        using var stream = new MemoryStream(44 + dataBytes);
        // Disposing the writer flushes it before the stream is copied out.
        using (var writer = new BinaryWriter(stream, Encoding.ASCII, leaveOpen: true))
        {
            writer.Write(Encoding.ASCII.GetBytes("RIFF"));
            // The RIFF size leaves out its own first 8 bytes: 44 - 8 = 36.
            writer.Write(36 + dataBytes);
            writer.Write(Encoding.ASCII.GetBytes("WAVE"));
            writer.Write(Encoding.ASCII.GetBytes("fmt "));
            writer.Write(16);
            writer.Write((short)1);
            writer.Write(CHANNELS);
            writer.Write(buffer.SampleRate);
            writer.Write(buffer.SampleRate * CHANNELS * BITS_PER_SAMPLE / 8);
            writer.Write((short)(CHANNELS * BITS_PER_SAMPLE / 8));
            writer.Write(BITS_PER_SAMPLE);
            writer.Write(Encoding.ASCII.GetBytes("data"));
            writer.Write(dataBytes);
            foreach (double sample in buffer.Samples)
            {
                // Without the clamp, samples beyond full scale would overflow the cast; 1.0
                // becomes 32767 and -1.0 becomes -32767.
                writer.Write((short)Math.Round(Math.Clamp(sample, -1.0, 1.0) * 32767.0));
            }
        }
        File.WriteAllBytes(path, stream.ToArray());
    }
}
