/*
 * Sets up what a sound test needs and removes it again. The constructor writes three clips to a
 * temporary folder, then builds the world, a host that steps it by 0.1 s, the silent backend and
 * the manager that joins them. Helpers add files or objects, and InstanceOf leads from a playing
 * sound to its backend instance.
 */
using Upright.Engine.Audio;
using Upright.Engine.Core;
using Upright.Engine.Diagnostics;
using Upright.Engine.Hosting;
using Xunit;

namespace Upright.Tests.Engine.Audio;

/// <summary>A world with a sound manager on a silent backend, and a scratch content folder of short clips.</summary>
public sealed class SoundRig : IDisposable
{
    public const int Rate = 8000;

    public SoundRig()
    {
        // A new GUID gives each rig its own folder, so tests running side by side do not touch
        // each other's files.
        Root = Path.Combine(Path.GetTempPath(), "upright-sounds-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Root, "sounds"));
        WriteClip("half", 0.5);
        WriteClip("long", 2.0);
        WriteClip("blip", 0.1);
        World = new World(new Log()) { RethrowExceptions = true };
        Host = new HeadlessHost(World, 0.1f);
        Backend = new SilentBackend(() => World.Time.UnscaledTime);
        Sounds = new SoundManager(World, Backend, Root);
    }

    public string Root { get; }

    public World World { get; }

    public HeadlessHost Host { get; }

    public SilentBackend Backend { get; }

    public SoundManager Sounds { get; }

    public Log Log => World.Log;

    public void WriteClip(string name, double seconds)
    {
        // Length follows from the sample count: 0.5 s at 8000 samples a second is 4000 samples.
        var samples = new short[(int)(seconds * Rate)];
        for (int i = 0; i < samples.Length; i++)
            samples[i] = (short)(8000 * Math.Sin(2 * Math.PI * 440 * i / Rate));
        File.WriteAllBytes(Path.Combine(Root, "sounds", name + ".wav"), WavFile.Encode(samples, Rate));
    }

    public void WriteRaw(string name, byte[] bytes) => File.WriteAllBytes(Path.Combine(Root, "sounds", name + ".wav"), bytes);

    public GameObject Object(string name, float x = 0, float y = 0, float z = 0)
    {
        var go = World.CreateObject(name);
        go.Transform.Position = new(x, y, z);
        return go;
    }

    public string[] PlayingNames() => Sounds.Playing.Select(p => p.Name).ToArray();

    /// <summary>
    /// Fails the test for a null sound, and throws if the backend no longer has the instance.
    /// </summary>
    public SilentInstance InstanceOf(PlayingSound? sound) =>
        Backend.Find(Assert.IsType<PlayingSound>(sound).Instance) ?? throw new InvalidOperationException($"{sound} is not playing on the backend");

    /// <summary>
    /// The world goes first, ending playback before the files go. A folder that cannot be deleted
    /// must not fail a test.
    /// </summary>
    public void Dispose()
    {
        World.Dispose();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
