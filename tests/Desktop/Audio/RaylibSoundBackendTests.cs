using Upright.Desktop.Audio;
using Upright.Engine.Audio;
using Upright.Engine.Diagnostics;
using Upright.Tests.Support;
using Xunit;

namespace Upright.Tests.Desktop.Audio;

/// <summary>
/// The desktop's audio output, on whatever this machine has: a real device, or none
/// (build machines, a virtual display without a sound server), where it must fall back
/// to silence with one warning rather than fail.
/// </summary>
[Collection(WindowCollection.Name)]
public class RaylibSoundBackendTests
{
    [Fact]
    public void Opening_audio_gives_a_working_output_with_or_without_a_device()
    {
        var log = new Log();
        using var backend = RaylibSoundBackend.Create(log, () => 0);

        var warnings = log.Entries.Where(e => e.Level == LogLevel.Warning).ToList();
        if (backend.IsAudible)
            Assert.Empty(warnings);
        else
            Assert.Contains("No audio device", Assert.Single(warnings).Message);

        backend.SetMasterVolume(0f); // a machine with speakers stays quiet during tests
        var clip = new SoundClip("tone", 8000, Enumerable.Range(0, 16000).Select(i => (short)(4000 * Math.Sin(i * 0.2))).ToArray());
        Assert.True(backend.LoadClip(clip));
        Assert.True(backend.LoadClip(clip));

        // More copies of one sound than it has voices: every start gets its own id.
        var ids = Enumerable.Range(0, RaylibSoundBackend.MaxVoicesPerClip + 2).Select(i => backend.Play(clip, 1f, i % 2 == 0 ? -1f : 1f)).ToList();
        Assert.DoesNotContain(0, ids);
        Assert.Equal(ids.Count, ids.Distinct().Count());
        if (!backend.IsAudible)
        {
            Assert.All(ids, id => Assert.True(backend.IsPlaying(id)));
        }
        else if (backend.IsPlaying(ids[^1]))
        {
            // A device that keeps time (a null sink without a clock races through its sounds):
            // the two started first gave their voices to the last two.
            Assert.False(backend.IsPlaying(ids[0]));
            Assert.False(backend.IsPlaying(ids[1]));
            Assert.All(ids.Skip(2), id => Assert.True(backend.IsPlaying(id)));
        }

        foreach (var id in ids)
        {
            backend.SetVolumeAndPan(id, 0.3f, 0f);
            backend.Stop(id);
            Assert.False(backend.IsPlaying(id));
        }
        backend.Stop(12345);
        backend.SetVolumeAndPan(12345, 1f, 0f);
        Assert.False(backend.IsPlaying(12345));
        Assert.NotEqual(0, backend.Play(clip, 1f, 0f));
    }

    [Fact]
    public void Audio_switched_off_never_opens_the_device()
    {
        var log = new Log();
        using var backend = RaylibSoundBackend.Create(log, () => 0, openDevice: false);

        Assert.IsType<SilentBackend>(backend);
        Assert.DoesNotContain(log.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void A_clip_that_was_never_loaded_does_not_play()
    {
        using var backend = RaylibSoundBackend.Create(new Log(), () => 0);
        var clip = new SoundClip("stray", 8000, new short[800]);
        Assert.Equal(0, backend.Play(clip, 1f, 0f));
    }
}
