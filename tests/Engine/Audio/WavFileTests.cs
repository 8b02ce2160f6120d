/*
 * Checks the reading and writing of wave files in memory, without touching the disk. Samples are
 * first sent through Encode and Read; the other tests assemble files by hand with Build, because
 * Encode offers no way to produce stereo, odd chunks or faults. Pcm turns sample values into the
 * bytes of a data chunk.
 */
using System.Buffers.Binary;
using System.Text;
using Upright.Engine.Audio;
using Xunit;

namespace Upright.Tests.Engine.Audio;

public class WavFileTests
{
    [Fact]
    public void Encoded_samples_read_back_unchanged()
    {
        short[] samples = [0, 1, -1, short.MaxValue, short.MinValue, 1234, -4321];
        var bytes = WavFile.Encode(samples, 22050);

        // The header takes 44 bytes and each 16-bit sample two, so these seven samples make 58.
        Assert.Equal(44 + 2 * samples.Length, bytes.Length);
        var clip = WavFile.Read("x", bytes);
        Assert.Equal(22050, clip.SampleRate);
        Assert.Equal(samples, clip.Samples);
        Assert.Equal(samples.Length / 22050.0, clip.Duration, 9);
    }

    [Fact]
    public void Stereo_is_mixed_to_mono_and_unknown_chunks_are_skipped()
    {
        // An odd-sized chunk before the format chunk tests the pad byte.
        var bytes = Build(channels: 2, extra: [("LIST", new byte[] { 1, 2, 3 })],
            data: Pcm(1000, 3000, -2000, -4000, 7, 9));

        var clip = WavFile.Read("x", bytes);

        // Each pair is averaged into one sample: (1000 + 3000) / 2 = 2000, (-2000 - 4000) / 2 =
        // -3000 and (7 + 9) / 2 = 8.
        Assert.Equal(new short[] { 2000, -3000, 8 }, clip.Samples);
    }

    /// <summary>
    /// Pairs a piece of the expected message with a file that has that fault. The truncated row
    /// drops the last 4 bytes, so its data chunk announces 8 bytes but holds 4.
    /// </summary>
    public static TheoryData<string, byte[]> Faulty => new()
    {
        { "not a RIFF/WAVE", Encoding.ASCII.GetBytes("hello, this is no sound file") },
        { "not a RIFF/WAVE", [] },
        { "not PCM", Build(format: 3) },
        { "8-bit", Build(bits: 8) },
        { "6 channels", Build(channels: 6) },
        { "sample rate", Build(rate: 100) },
        { "no samples", Build(data: []) },
        { "runs past the end", Build()[..^4] },
        { "no data chunk", Build(withData: false) },
        { "before the format", Build(dataFirst: true) },
    };

    [Theory]
    [MemberData(nameof(Faulty))]
    public void Faulty_files_are_refused_with_the_reason(string reason, byte[] bytes)
    {
        var e = Assert.Throws<InvalidDataException>(() => WavFile.Read("x", bytes));
        Assert.Contains(reason, e.Message);
    }

    private static byte[] Pcm(params short[] samples)
    {
        var bytes = new byte[samples.Length * 2];
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(2 * i), samples[i]);
        return bytes;
    }

    /// <summary>
    /// The defaults give a valid mono file of four samples, so a caller changes just the part under
    /// test. With dataFirst set, the data chunk is written whatever withData says.
    /// </summary>
    private static byte[] Build(int format = 1, int channels = 1, int rate = 8000, int bits = 16, byte[]? data = null,
        bool withData = true, bool dataFirst = false, (string Id, byte[] Body)[]? extra = null)
    {
        var fmt = new byte[16];
        BinaryPrimitives.WriteInt16LittleEndian(fmt, (short)format);
        BinaryPrimitives.WriteInt16LittleEndian(fmt.AsSpan(2), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(fmt.AsSpan(4), rate);
        // Bytes per second and, below, bytes per sample frame are derived from the other arguments
        // to keep the header consistent: 16000 and 2 by default.
        BinaryPrimitives.WriteInt32LittleEndian(fmt.AsSpan(8), rate * channels * bits / 8);
        BinaryPrimitives.WriteInt16LittleEndian(fmt.AsSpan(12), (short)(channels * bits / 8));
        BinaryPrimitives.WriteInt16LittleEndian(fmt.AsSpan(14), (short)bits);
        var chunks = new List<(string, byte[])>(extra ?? []);
        var dataChunk = ("data", data ?? Pcm(1, 2, 3, 4));
        if (dataFirst)
            chunks.Add(dataChunk);
        chunks.Add(("fmt ", fmt));
        if (withData && !dataFirst)
            chunks.Add(dataChunk);

        var body = new MemoryStream();
        body.Write(Encoding.ASCII.GetBytes("WAVE"));
        foreach (var (id, content) in chunks)
        {
            body.Write(Encoding.ASCII.GetBytes(id));
            var size = new byte[4];
            // The size leaves out the pad byte written below. A reader must skip that byte itself
            // or it will look for the next chunk one byte too early.
            BinaryPrimitives.WriteInt32LittleEndian(size, content.Length);
            body.Write(size);
            body.Write(content);
            if (content.Length % 2 == 1)
                body.WriteByte(0);
        }
        var file = new MemoryStream();
        file.Write(Encoding.ASCII.GetBytes("RIFF"));
        var total = new byte[4];
        // The RIFF size counts "WAVE" and the chunks but not the 8 bytes before them: 44 for the
        // default file of 52 bytes. That is why the body is built first.
        BinaryPrimitives.WriteInt32LittleEndian(total, (int)body.Length);
        file.Write(total);
        body.WriteTo(file);
        return file.ToArray();
    }
}
