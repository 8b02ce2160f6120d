/*
 * Decodes WAV bytes into a mono SoundClip and encodes mono samples back into WAV bytes. Read
 * checks the twelve-byte RIFF header, then walks the chunks in file order: the format chunk must
 * come before the data chunk, because its channel count decides how the sample bytes are split.
 * The first data chunk ends the walk, and chunks with other tags are skipped. Encode writes a
 * fixed 44-byte header followed by the samples, all numbers little-endian. Nothing is kept between
 * calls.
 */
using System.Buffers.Binary;
using System.Text;

namespace Upright.Engine.Audio;

/// <summary>Reads and writes RIFF/WAVE files of 16-bit PCM samples.</summary>
public static class WavFile
{
    /// <summary>Reads a 16-bit PCM file; stereo is mixed down to mono.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a file of that kind.</exception>
    public static SoundClip Read(string name, ReadOnlySpan<byte> bytes)
    {
        // The length test must run first: Tag indexes straight into the span and would throw a
        // different exception on a shorter one.
        if (bytes.Length < 12 || !Tag(bytes, 0, "RIFF") || !Tag(bytes, 8, "WAVE"))
            throw new InvalidDataException("not a RIFF/WAVE file");

        int channels = 0, sampleRate = 0, bits = 0;
        bool haveFormat = false;
        int pos = 12;
        while (pos + 8 <= bytes.Length)
        {
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(bytes[(pos + 4)..]);
            int body = pos + 8;
            // The comparison is unsigned, so a size above int.MaxValue is refused here too, and
            // the cast to int below cannot turn negative.
            if (size > (uint)(bytes.Length - body))
                throw new InvalidDataException($"chunk \"{Encoding.ASCII.GetString(bytes.Slice(pos, 4))}\" runs past the end of the file");
            var chunk = bytes.Slice(body, (int)size);
            if (Tag(bytes, pos, "fmt "))
            {
                if (chunk.Length < 16)
                    throw new InvalidDataException("format chunk is too short");
                int format = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
                sampleRate = BinaryPrimitives.ReadInt32LittleEndian(chunk[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
                if (format != 1)
                    throw new InvalidDataException($"sample format {format} is not PCM");
                if (bits != 16)
                    throw new InvalidDataException($"{bits}-bit samples; only 16-bit PCM is read");
                if (channels is < 1 or > 2)
                    throw new InvalidDataException($"{channels} channels; only mono or stereo is read");
                // The rate is read as a signed number, so one with the top bit set arrives
                // negative and fails this test as well.
                if (sampleRate is < 4000 or > 192000)
                    throw new InvalidDataException($"sample rate {sampleRate} Hz is out of range");
                haveFormat = true;
            }
            else if (Tag(bytes, pos, "data"))
            {
                if (!haveFormat)
                    throw new InvalidDataException("data chunk comes before the format chunk");
                // Integer division drops a trailing partial frame: 10 bytes of stereo give 10 / 4
                // = 2 frames and the last 2 bytes are ignored.
                int frames = chunk.Length / (2 * channels);
                if (frames == 0)
                    throw new InvalidDataException("the file holds no samples");
                var samples = new short[frames];
                for (int f = 0; f < frames; f++)
                {
                    if (channels == 1)
                    {
                        samples[f] = BinaryPrimitives.ReadInt16LittleEndian(chunk[(2 * f)..]);
                    }
                    else
                    {
                        int l = BinaryPrimitives.ReadInt16LittleEndian(chunk[(4 * f)..]);
                        int r = BinaryPrimitives.ReadInt16LittleEndian(chunk[(4 * f + 2)..]);
                        // The sum is an int, so two samples of 32767 add up to 65534 without
                        // overflow and halve to 32767. The shift rounds down: -3 and 0 give -2.
                        samples[f] = (short)((l + r) >> 1);
                    }
                }
                return new SoundClip(name, sampleRate, samples);
            }
            // Chunks are padded to an even length.
            pos = body + (int)size + (int)(size & 1);
        }
        throw new InvalidDataException(haveFormat ? "no data chunk" : "no format chunk");
    }

    public static SoundClip Load(string name, string path) => Read(name, File.ReadAllBytes(path));

    /// <summary>A complete mono 16-bit PCM file.</summary>
    public static byte[] Encode(ReadOnlySpan<short> samples, int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        int dataBytes = samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var span = bytes.AsSpan();
        Encoding.ASCII.GetBytes("RIFF", span);
        // The RIFF size counts everything after its own field, so it is the file length less 8: 3
        // samples make 6 data bytes, a 50-byte file and 42 here.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataBytes);
        Encoding.ASCII.GetBytes("WAVE", span[8..]);
        Encoding.ASCII.GetBytes("fmt ", span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], sampleRate * 2); // bytes per second
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2); // bytes per frame
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        Encoding.ASCII.GetBytes("data", span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + 2 * i)..], samples[i]);
        return bytes;
    }

    /// <summary>
    /// Compares four bytes with a four-character tag, so the caller must make sure that at + 4 lies
    /// within the span. Shorter names carry their padding, as in "fmt ".
    /// </summary>
    private static bool Tag(ReadOnlySpan<byte> bytes, int at, string tag)
    {
        for (int i = 0; i < 4; i++)
        {
            if (bytes[at + i] != (byte)tag[i])
                return false;
        }
        return true;
    }
}
