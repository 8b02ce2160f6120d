/*
 * Checks the sound bank from synthesis to playback. Rendered files must be repeatable, well-formed
 * WAVs with sensible levels; the files in the content folder must match a fresh render byte for
 * byte; and the names listed for the game must play through SoundManager. The last test drives the
 * soundbank tool through its command line, in a temp folder of its own.
 */
using System.Buffers.Binary;
using Upright.Engine.Audio;
using Upright.Engine.Content;
using Upright.Engine.Core;
using Upright.Engine.Diagnostics;
using Upright.Tools;
using Upright.Tools.SoundBank;
using Xunit;

namespace Upright.Tests.Tools;

public class SoundBankTests
{
    /// <summary>
    /// Taken from the bank itself, so a sound added there is covered by both theories that use it.
    /// </summary>
    public static TheoryData<string> Names => new(SoundBank.Names);

    private static string SoundsFolder => Path.Combine(ContentLibrary.FindRoot(), "sounds");

    [Theory]
    [MemberData(nameof(Names))]
    public void Each_sound_renders_to_the_same_valid_file_every_time(string name)
    {
        var bytes = SoundBank.RenderFile(name);
        // A second render must give equal bytes, or the comparison with the committed files could
        // not hold.
        Assert.Equal(bytes, SoundBank.RenderFile(name));

        // The header a player's audio stack reads: RIFF sizes, PCM, mono, 16-bit.
        Assert.Equal("RIFF"u8.ToArray(), bytes[..4]);
        // The RIFF size leaves out the 8 bytes of its own tag and size field.
        Assert.Equal(bytes.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4)));
        Assert.Equal("WAVEfmt "u8.ToArray(), bytes[8..16]);
        // Offsets in the 44-byte header: 20 is the format (1 is PCM), 22 the channels, 24 the
        // sample rate, 34 the bits per sample, 40 the length of the data that follows.
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(20)));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(22)));
        Assert.Equal(SoundBank.SampleRate, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(24)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(34)));
        Assert.Equal(bytes.Length - 44, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40)));

        var clip = WavFile.Read(name, bytes);
        Assert.InRange(clip.Duration, 0.05, 5.0);
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Each_sound_is_clean_audible_and_unclipped(string name)
    {
        var s = SoundBank.Render(name);
        // Widened to double before Abs, which throws for the lowest 16-bit value, -32768. Dividing
        // by 32768 makes full scale 1.0.
        double peak = s.Max(v => Math.Abs((double)v)) / 32768;
        double mean = s.Average(v => (double)v) / 32768;
        double rms = Math.Sqrt(s.Average(v => (double)v * v)) / 32768;

        // In sample values the peak must lie between about 2,070 and 29,500. Pure silence gives
        // minus infinity and fails too.
        Assert.InRange(20 * Math.Log10(peak), -24.0, -0.9); // below 0 dBFS with headroom, far from silent
        Assert.InRange(20 * Math.Log10(rms), -40.0, -6.0);
        Assert.InRange(Math.Abs(mean), 0, 0.001); // no DC offset
        // Faded in and out: no click at either end.
        Assert.All(s[..4], v => Assert.InRange(Math.Abs((int)v), 0, 330));
        // 330 is about 1% of full scale.
        Assert.All(s[^4..], v => Assert.InRange(Math.Abs((int)v), 0, 330));
    }

    [Fact]
    public void The_committed_sound_files_are_what_the_bank_makes_now()
    {
        var stale = new List<string>();
        // Missing and differing files are gathered first, so one failure names them all.
        foreach (var name in SoundBank.Names)
        {
            var path = Path.Combine(SoundsFolder, name + ".wav");
            if (!File.Exists(path) || !File.ReadAllBytes(path).AsSpan().SequenceEqual(SoundBank.RenderFile(name)))
                stale.Add(name);
        }
        // The reverse check: a .wav whose name the bank does not know, such as one left behind by
        // a rename.
        var strays = Directory.EnumerateFiles(SoundsFolder, "*.wav")
            .Select(Path.GetFileNameWithoutExtension)
            .Where(n => !SoundBank.Names.Contains(n!))
            .ToList();

        Assert.True(stale.Count == 0, $"Out of date (run `dotnet run --project tools -- soundbank`): {string.Join(", ", stale)}");
        Assert.True(strays.Count == 0, $"Not made by the sound bank: {string.Join(", ", strays)}");
        long total = Directory.EnumerateFiles(SoundsFolder, "*.wav").Sum(f => new FileInfo(f).Length);
        // All the sounds together must stay within 3 MiB.
        Assert.InRange(total, 1, 3L * 1024 * 1024);
    }

    [Theory]
    [InlineData("bottle_jump")]
    [InlineData("bottle_land")]
    [InlineData("bottle_crash")]
    [InlineData("level_done")]
    [InlineData("level_lose")]
    [InlineData("checkpoint")]
    [InlineData("gem")]
    [InlineData("ui_click")]
    [InlineData("ui_open")]
    [InlineData("ui_close")]
    [InlineData("reward")]
    [InlineData("confetti")]
    [InlineData("light_on")]
    [InlineData("vacuum_edited")]
    [InlineData("wood_shelf_02")]
    [InlineData("ventilator")]
    [InlineData("skateboard_rolling")]
    [InlineData("toaster_pop")]
    [InlineData("microwave_hum")]
    [InlineData("chair_fall")]
    [InlineData("loudspeaker_01")]
    [InlineData("loudspeaker_02")]
    [InlineData("loudspeaker_03")]
    [InlineData("countdown_tick")]
    [InlineData("video_reward")]
    public void Every_sound_the_game_names_plays_from_the_shipped_content(string name)
    {
        var world = new World(new Log());
        var library = new ContentLibrary(ContentLibrary.FindRoot());
        using var sounds = new SoundManager(world, null, library.PathOf);

        var playing = sounds.Play(name);

        Assert.NotNull(playing);
        // Anything logged above or below Info fails the test, even if Play returned a sound.
        Assert.DoesNotContain(world.Log.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void The_tool_writes_the_whole_bank_to_a_folder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "upright-bank-" + Guid.NewGuid().ToString("N"));
        try
        {
            Assert.Equal(0, ToolsCommand.Run(["soundbank", "--out", folder]));
            // Folder listings come in no fixed order, so both sides are sorted ordinally before
            // comparing.
            var written = Directory.EnumerateFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray();
            Assert.Equal(SoundBank.Names.Select(n => n + ".wav").Order(StringComparer.Ordinal).ToArray(), written);
            Assert.Equal(SoundBank.RenderFile("gem"), File.ReadAllBytes(Path.Combine(folder, "gem.wav")));

            // An unknown sound and an unknown option both exit with 2; TextWriter.Null keeps their
            // messages out of the test output.
            Assert.Equal(2, ToolsCommand.Run(["soundbank", "--only", "no_such_sound", "--out", folder], error: TextWriter.Null));
            Assert.Equal(2, ToolsCommand.Run(["soundbank", "--bogus"], error: TextWriter.Null));
        }
        finally
        {
            // The folder does not exist if the tool failed before creating it.
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
        }
    }
}
