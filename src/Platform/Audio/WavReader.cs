/*
 * Turns the bytes of a WAV file into an AudioClip by walking its chunks in file order. Load reads
 * the whole file and hands it to Read, which checks the 12-byte header, takes the layout from the
 * format chunk and decodes the first data chunk after it. Chunks with other tags are skipped by
 * their stated size. A refusal is an InvalidDataException, and no state is kept between calls.
 */
using System.Buffers.Binary;

namespace Platform;

/// <summary>Reads RIFF/WAVE files holding 16-bit PCM, mono or stereo. Anything else is refused with a reason.</summary>
internal static class WavReader
{
    private const ushort FORMAT_PCM = 1;
    private const ushort FORMAT_EXTENSIBLE = 0xFFFE;

    /// <summary>The resource loader entry: a clip, or an exception the resource loader logs.</summary>
    public static EngineObject? Load(string filePath, string name) => Read(File.ReadAllBytes(filePath), Path.GetFileName(name), filePath);

    public static AudioClip Read(byte[] bytes, string name, string path)
    {
        if (bytes.Length < 12 || !Tag(bytes, 0, "RIFF") || !Tag(bytes, 8, "WAVE"))
        {
            throw new InvalidDataException("not a RIFF/WAVE file");
        }
        int channels = 0, rate = 0, bits = 0;
        bool haveFormat = false;
        int pos = 12;
        while (pos + 8 <= bytes.Length)
        {
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(pos + 4));
            int body = pos + 8;
            // A truncated last chunk is read as far as it goes.
            int length = (int)Math.Min(size, (uint)(bytes.Length - body));
            if (Tag(bytes, pos, "fmt "))
            {
                if (length < 16)
                {
                    throw new InvalidDataException("format chunk too short");
                }
                var fmt = bytes.AsSpan(body, length);
                ushort format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                // The extensible form carries the real format code in the first two bytes of its
                // sub-format field, at offset 24, so 26 bytes are needed to read it. A shorter
                // chunk keeps 0xFFFE and is refused below.
                if (format == FORMAT_EXTENSIBLE && length >= 26)
                {
                    format = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]);
                }
                if (format != FORMAT_PCM || bits != 16)
                {
                    throw new InvalidDataException($"only 16-bit PCM is supported (format {format}, {bits} bits)");
                }
                // A rate above int.MaxValue turned negative in the cast and is refused here too.
                // The channel check also keeps the frame division below from dividing by zero.
                if (channels < 1 || channels > 2 || rate <= 0)
                {
                    throw new InvalidDataException($"unsupported layout ({channels} channels, {rate} Hz)");
                }
                haveFormat = true;
            }
            else if (Tag(bytes, pos, "data"))
            {
                if (!haveFormat)
                {
                    throw new InvalidDataException("data before the format chunk");
                }
                // Only whole frames count: 10 bytes of stereo give 10 / 4 = 2 frames, so 4
                // samples, and the last 2 bytes are dropped.
                int frames = length / (2 * channels);
                var samples = new short[frames * channels];
                for (int i = 0; i < samples.Length; i++)
                {
                    samples[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(body + 2 * i));
                }
                return AudioClip.FromFile(name, samples, channels, rate, path);
            }
            // Chunks are padded to an even size.
            long next = (long)body + size + (size & 1);
            // The sum is a long because a stated size can come near 4 GB, which would overflow an
            // int. A 5-byte chunk with its body at 20 puts the next one at 26.
            if (next > bytes.Length)
            {
                break;
            }
            pos = (int)next;
        }
        throw new InvalidDataException(haveFormat ? "no data chunk" : "no format chunk");
    }

    private static bool Tag(byte[] b, int at, string tag) =>
        at + 4 <= b.Length && b[at] == tag[0] && b[at + 1] == tag[1] && b[at + 2] == tag[2] && b[at + 3] == tag[3];
}
