/*
 * Checks the sound manager from the call to Play down to what the backend is told to do. SoundRig
 * supplies a world, short clips on disk and a silent backend whose clock is the world's unscaled
 * time, so sounds end when the host is stepped and no audio device is needed. Tests compare the
 * manager's own list of playing sounds with the backend's active instances, volumes and pans,
 * since the two must agree. The later tests build further managers and worlds to cover path
 * lookup, the default backend and decoded clips shared through a content library.
 */
using System.Numerics;
using Upright.Engine.Audio;
using Upright.Engine.Core;
using Upright.Engine.Diagnostics;
using Xunit;

namespace Upright.Tests.Engine.Audio;

public class SoundManagerTests
{
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    [InlineData(3f)]
    public void A_sound_ends_after_its_length_in_real_time_whatever_the_time_scale(float timeScale)
    {
        using var rig = new SoundRig();
        // A scale of 0 stops scaled time altogether, so the sound can end in that row only if its
        // length is measured on the unscaled clock.
        rig.World.Time.TimeScale = timeScale;
        rig.Sounds.Play("half", 0.6f);

        var playing = Assert.Single(rig.Sounds.Playing);
        Assert.Equal("half", playing.Name);
        Assert.False(playing.IsPositioned);
        Assert.Equal(0.6f, rig.InstanceOf(playing).Volume);
        Assert.Equal(0f, rig.InstanceOf(playing).Pan);

        rig.Host.Step(4); // 0.4 s
        Assert.True(rig.Sounds.IsPlaying("half"));
        // The six steps of 0.1 s pass the clip's 0.5 s by a full step, which keeps the check clear
        // of rounding at the exact end.
        rig.Host.Step(2); // 0.6 s
        Assert.False(rig.Sounds.IsPlaying("half"));
        Assert.Empty(rig.Sounds.Playing);
        Assert.Empty(rig.Backend.Active);
    }

    [Fact]
    public void Playing_a_sound_again_overlaps_it_and_each_copy_ends_on_its_own()
    {
        using var rig = new SoundRig();
        rig.Sounds.Play("half");
        rig.Host.Step(3);
        rig.Sounds.Play("half");

        Assert.Equal(["half", "half"], rig.PlayingNames());
        rig.Host.Step(3); // the first has run 0.6 s, the second 0.3 s
        Assert.Single(rig.Sounds.Playing);
        // The second copy has now run 0.6 s, counted from its own start and not from that of the
        // first.
        rig.Host.Step(3);
        Assert.Empty(rig.Sounds.Playing);
    }

    [Fact]
    public void Stopping_the_sounds_of_an_object_leaves_every_other_sound_playing()
    {
        using var rig = new SoundRig();
        var fan = rig.Object("fan");
        var lamp = rig.Object("lamp");
        rig.Sounds.Play("long", fan);
        rig.Sounds.Play("half", fan);
        rig.Sounds.Play("long", lamp);
        rig.Sounds.Play("long");

        // Removes two of the four sounds. The second "long" belongs to the lamp and the last to no
        // object, so neither the name nor the lack of an object may count as a match.
        rig.Sounds.StopSounds(fan);

        Assert.Equal(2, rig.Sounds.Playing.Count);
        Assert.DoesNotContain(rig.Sounds.Playing, p => p.At == fan);
        Assert.Contains(rig.Sounds.Playing, p => p.At == lamp);
        Assert.Contains(rig.Sounds.Playing, p => p.At is null);
        Assert.Equal(2, rig.Backend.Active.Count);

        rig.Sounds.StopSounds(fan);
        // Null does not mean "sounds without an object": the unattached one keeps playing.
        rig.Sounds.StopSounds(null);
        Assert.Equal(2, rig.Sounds.Playing.Count);
    }

    [Fact]
    public void Stopping_a_name_stops_every_instance_of_it_positioned_or_not()
    {
        using var rig = new SoundRig();
        var board = rig.Object("board");
        rig.Sounds.Play("long");
        rig.Sounds.Play("long", board);
        rig.Sounds.Play("long");
        rig.Sounds.Play("half", board);

        // Matches by name alone, so three of the four go, including the one placed at the board;
        // "half" at the same board stays.
        rig.Sounds.StopAll("long");

        Assert.Equal(["half"], rig.PlayingNames());
        Assert.Single(rig.Backend.Active);

        // A name that is not playing is no error. The call without a name, by contrast, stops
        // whatever is left.
        rig.Sounds.StopAll("never-played");
        rig.Sounds.StopAll();
        Assert.Empty(rig.Sounds.Playing);
        Assert.Empty(rig.Backend.Active);
    }

    [Fact]
    public void Muting_silences_everything_without_losing_track_of_what_plays()
    {
        using var rig = new SoundRig();
        rig.Sounds.Play("long");
        // Muting sets the backend's master volume to 0 and leaves the instances running, which is
        // why the sound still counts as playing.
        rig.Sounds.Mute();

        Assert.True(rig.Sounds.IsMuted);
        Assert.Equal(0f, rig.Backend.MasterVolume);
        Assert.True(rig.Sounds.IsPlaying("long"));

        // Sounds started while muted run their course unheard, so unmuting mid-way brings them back.
        rig.Sounds.Play("half");
        Assert.Equal(["long", "half"], rig.PlayingNames());

        // A volume change while muted takes effect only on unmuting.
        rig.Sounds.MasterVolume = 0.5f;
        Assert.Equal(0f, rig.Backend.MasterVolume);

        rig.Sounds.Unmute();
        Assert.False(rig.Sounds.IsMuted);
        Assert.Equal(0.5f, rig.Backend.MasterVolume);
        Assert.Equal(2, rig.Sounds.Playing.Count);

        // Unmuting twice must not disturb the restored volume.
        rig.Sounds.Unmute();
        Assert.Equal(0.5f, rig.Backend.MasterVolume);
    }

    /// <summary>
    /// A name is the bare file name without folder or extension. The row "../sounds/half" would
    /// reach the existing half.wav if it were simply joined to the folder, so refusing it takes a
    /// check of the name and not just of the file.
    /// </summary>
    [Theory]
    [InlineData("missing")]
    [InlineData("")]
    [InlineData("../sounds/half")]
    [InlineData("sounds/half")]
    [InlineData("half.wav")]
    public void A_name_without_a_sound_file_warns_once_and_plays_nothing(string name)
    {
        using var rig = new SoundRig();
        var at = rig.Object("prop");

        Assert.Null(rig.Sounds.Play(name));
        Assert.Null(rig.Sounds.Play(name, at));
        // The three overloads share one record of bad names: three failed plays give one warning.
        Assert.Null(rig.Sounds.Play(name, 0.5f));

        Assert.Empty(rig.Sounds.Playing);
        Assert.Empty(rig.Backend.Active);
        var warnings = rig.Log.Entries.Where(e => e.Level == LogLevel.Warning).ToList();
        var warning = Assert.Single(warnings);
        Assert.Contains($"\"{name}\"", warning.Message);

        // Other names still play, and warn for themselves.
        Assert.NotNull(rig.Sounds.Play("half"));
        rig.Sounds.Play("also-missing");
        // Two warnings in all: one for the row's name and one for "also-missing".
        Assert.Equal(2, rig.Log.Entries.Count(e => e.Level == LogLevel.Warning));
    }

    /// <summary>
    /// Unlike a missing name, the file is found here but cannot be decoded, either because its
    /// bytes are no wave file or because it is empty.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3 })]
    [InlineData(new byte[0])]
    public void An_unreadable_sound_file_warns_once_naming_the_file(byte[] contents)
    {
        using var rig = new SoundRig();
        rig.WriteRaw("broken", contents);

        Assert.Null(rig.Sounds.Play("broken"));
        Assert.Null(rig.Sounds.Play("broken"));

        var warning = Assert.Single(rig.Log.Entries, e => e.Level == LogLevel.Warning);
        Assert.Contains("broken.wav", warning.Message);
        Assert.Empty(rig.Sounds.Playing);
    }

    [Fact]
    public void Sounds_are_found_through_the_path_resolver()
    {
        using var rig = new SoundRig();
        var asked = new List<string>();
        // The resolver gets a path relative to the content folder, with a forward slash and the
        // extension added, and returns null for a file it does not have. The clock can stand still
        // at 0 because no sound has to end here.
        using var manager = new SoundManager(rig.World, new SilentBackend(() => 0), relative =>
        {
            asked.Add(relative);
            return relative == "sounds/half.wav" ? Path.Combine(rig.Root, relative) : null;
        });

        Assert.NotNull(manager.Play("half"));
        Assert.NotNull(manager.Play("half"));
        Assert.Null(manager.Play("long"));
        // "half" was played twice but looked up once, so the manager remembers a sound it has
        // found.
        Assert.Equal(["sounds/half.wav", "sounds/long.wav"], asked);
    }

    // Listener at the origin facing +z, so +x is to its right.
    public static TheoryData<Vector3, float, float> Placements => new()
    {
        { new(0, 0, 5), 1f, 0f },           // ahead, near
        { new(-7.5f, 0, 0), 1f, -0.35f },   // to the left, half the pan distance
        { new(15, 0, 0), 0.9375f, 0.7f },   // to the right at the pan distance, just past full volume
        { new(36, 0, 0), 0.5f, 0.7f },      // halfway between full volume and silence
        { new(0, 36, 0), 0.5f, 0f },        // above: quieter, not panned
        { new(0, 0, 60), 0f, 0f },          // at the silent distance
        { new(-500, 0, 0), 0f, -0.7f },     // far off: silent, pan held at its limit
    };

    /// <summary>
    /// The rows fit a gain of 1 up to a distance of 12, falling in a straight line to 0 at 60: at
    /// 15 it is 1 - 3 / 48 = 0.9375, at 36 it is 0.5. Pan is 0.7 times the sideways distance over
    /// 15, held between -0.7 and 0.7, so -7.5 gives -0.35.
    /// </summary>
    [Theory]
    [MemberData(nameof(Placements))]
    public void A_positioned_sound_is_panned_and_attenuated_from_the_listener(Vector3 position, float gain, float pan)
    {
        using var rig = new SoundRig();
        rig.Sounds.Listener = rig.Object("camera").Transform;

        var sound = rig.Sounds.Play("long", rig.Object("source", position.X, position.Y, position.Z), 0.8f);

        var instance = rig.InstanceOf(sound);
        Assert.Equal(0.8f * gain, instance.Volume, 4);
        Assert.Equal(pan, instance.Pan, 4);
        // The sound keeps the volume it was asked for; distance changes only the backend instance,
        // so the gain is not applied on top of itself as the object moves.
        Assert.Equal(0.8f, sound!.Volume);
    }

    [Fact]
    public void Pan_follows_the_way_the_listener_faces()
    {
        using var rig = new SoundRig();
        var camera = rig.Object("camera");
        camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI); // facing -z: +x is now on its left
        rig.Sounds.Listener = camera.Transform;

        var sound = rig.Sounds.Play("long", rig.Object("source", 7.5f, 0, 0));

        Assert.Equal(-0.35f, rig.InstanceOf(sound).Pan, 4);
    }

    [Fact]
    public void Without_a_listener_positioned_sounds_play_centred_at_full_volume()
    {
        using var rig = new SoundRig();
        // At 1000 units this would be silent if distance counted, but without a listener there is
        // nothing to measure from.
        var sound = rig.Sounds.Play("long", rig.Object("far", 1000, 0, 0), 0.7f);

        Assert.Equal(0.7f, rig.InstanceOf(sound).Volume);
        Assert.Equal(0f, rig.InstanceOf(sound).Pan);
    }

    [Fact]
    public void A_positioned_sound_follows_its_object_and_stays_where_it_was_when_the_object_is_destroyed()
    {
        using var rig = new SoundRig();
        rig.Sounds.Listener = rig.Object("camera").Transform;
        var cleaner = rig.Object("cleaner", 0, 0, 5);
        var sound = rig.Sounds.Play("long", cleaner);
        Assert.Equal(0f, rig.InstanceOf(sound).Pan);

        cleaner.Transform.Position = new(-15, 0, 0);
        // Position changes reach the backend when the world is stepped, not when the transform is
        // set.
        rig.Host.Step();
        Assert.Equal(-0.7f, rig.InstanceOf(sound).Pan, 4);
        Assert.Equal(0.9375f, rig.InstanceOf(sound).Volume, 4);

        rig.World.Destroy(cleaner);
        rig.Host.Step();
        // Moves the listener to where the object was last. Pan 0 and full volume show that the
        // sound stayed there; one that had dropped back to the origin would be 15 to the right,
        // with pan 0.7 and gain 0.9375.
        rig.Sounds.Listener.Position = new(-15, 0, 0);
        rig.Host.Step();

        Assert.True(rig.Sounds.IsPlaying("long"));
        Assert.Equal(0f, rig.InstanceOf(sound).Pan, 4);
        Assert.Equal(1f, rig.InstanceOf(sound).Volume, 4);
    }

    [Fact]
    public void The_manager_is_a_world_service_and_the_shared_instance_until_disposed()
    {
        // Not a using declaration, because the disposal is itself a step of this test and the
        // asserts after it look at the disposed rig.
        var rig = new SoundRig();
        Assert.Same(rig.Sounds, SoundManager.Instance);
        Assert.Same(rig.Sounds, rig.World.GetService<SoundManager>());
        rig.Sounds.Play("long");

        // The rig disposes only its world, so the manager must be shut down through the world that
        // holds it as a service.
        rig.Dispose();

        Assert.Null(SoundManager.Instance);
        Assert.Empty(rig.Backend.Active);
        Assert.Null(rig.Sounds.Play("long"));
    }

    [Fact]
    public void Without_a_backend_the_manager_plays_silently_on_the_world_clock()
    {
        using var rig = new SoundRig();
        using var manager = new SoundManager(rig.World, null, rig.Root);
        var silent = Assert.IsType<SilentBackend>(manager.Backend);
        Assert.False(silent.IsAudible);

        manager.Play("blip");
        Assert.True(manager.IsPlaying("blip"));
        // Two steps make 0.2 s on the world's clock, past the 0.1 s of "blip".
        rig.Host.Step(2);
        Assert.False(manager.IsPlaying("blip"));
    }

    /// <summary>
    /// NaN needs its own row because it fails both range comparisons, and a plain clamp such as
    /// Math.Clamp would pass it on to the backend.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(2f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Volumes_out_of_range_are_held_to_silent_and_full(float asked, float played)
    {
        using var rig = new SoundRig();
        Assert.Equal(played, rig.InstanceOf(rig.Sounds.Play("long", asked)).Volume);
        rig.Sounds.MasterVolume = asked;
        Assert.Equal(played, rig.Backend.MasterVolume);
    }

    [Fact]
    public void Worlds_booted_from_one_content_folder_decode_each_sound_once_and_a_bad_file_warns_in_each()
    {
        using var rig = new SoundRig();
        rig.WriteRaw("broken", [1, 2, 3]);
        var library = new Upright.Engine.Content.ContentLibrary(rig.Root);
        var clips = new List<SoundClip>();
        for (int i = 0; i < 2; i++)
        {
            // A log for each world lets the bad file be counted per world: the shared library must
            // not swallow the second world's warning.
            var world = new World(new Upright.Engine.Diagnostics.Log()) { RethrowExceptions = true };
            world.SetService(library);
            var backend = new SilentBackend(() => world.Time.UnscaledTime);
            var sounds = new SoundManager(world, backend, library.PathOf);
            sounds.Play("half");
            sounds.Play("broken");
            // Just one clip reaches the backend, since the broken file yields none.
            clips.Add(Assert.Single(backend.LoadedClips));
            Assert.Equal(1, world.Log.Count("\"broken\" could not be read"));
            world.Dispose();
        }
        // The same object, not an equal one, proves that the second world reused the decoded clip.
        Assert.Same(clips[0], clips[1]);
    }

    [Fact]
    public async Task The_warm_up_decodes_the_sound_folder_ahead_so_a_first_play_reads_nothing_and_a_bad_file_still_warns_at_its_play()
    {
        using var rig = new SoundRig();
        rig.WriteRaw("broken", [1, 2, 3]);
        var library = new Upright.Engine.Content.ContentLibrary(rig.Root);
        var world = new World(new Upright.Engine.Diagnostics.Log()) { RethrowExceptions = true };
        world.SetService(library);
        var backend = new SilentBackend(() => world.Time.UnscaledTime);
        var sounds = new SoundManager(world, backend, library.PathOf);

        // The time limit turns a warm-up that never finishes into a failed test instead of a
        // hanging run.
        await sounds.WarmUp().WaitAsync(TimeSpan.FromSeconds(10));
        // Repeated calls return one task, so asking again starts no second pass over the folder.
        Assert.Same(sounds.WarmUp(), sounds.WarmUp());
        Assert.Equal(0, world.Log.Count("could not be read"));
        // Spoil the files: the plays that follow can only be served by what the warm-up decoded.
        foreach (var name in new[] { "half", "long", "blip" })
            rig.WriteRaw(name, [9, 9, 9]);

        Assert.Equal(2.0, backend.Find(sounds.Play("long")!.Instance)!.Clip.Duration, 3);
        Assert.Equal(0.1, backend.Find(sounds.Play("blip")!.Instance)!.Clip.Duration, 3);
        // The failure found during the warm-up was kept back, and is logged now that a play needs
        // the sound.
        Assert.Null(sounds.Play("broken"));
        Assert.Equal(1, world.Log.Count("\"broken\" could not be read"));
        world.Dispose();

        // Another world of the same folder warms up from the same decoded sounds.
        var second = new World(new Upright.Engine.Diagnostics.Log()) { RethrowExceptions = true };
        second.SetService(library);
        var secondBackend = new SilentBackend(() => second.Time.UnscaledTime);
        var secondSounds = new SoundManager(second, secondBackend, library.PathOf);
        await secondSounds.WarmUp().WaitAsync(TimeSpan.FromSeconds(10));
        // "half" was not played in the first world and its file is spoiled by now, so its 0.5 s
        // can only come from the first world's warm-up.
        Assert.Equal(0.5, secondBackend.Find(secondSounds.Play("half")!.Instance)!.Clip.Duration, 3);
        second.Dispose();
    }
}
