/*
 * Checks how the follow camera tracks the bottle, which camera is current, and how offset and
 * field of view adapt to the screen's shape. Six of the tests build a Rig, a headless world with a
 * sound manager and a bare target object, then move the target or resize the screen and read the
 * camera back, stepping frames where the behaviour is per frame. The VIP test starts a whole level
 * through LoopRig instead, because it needs the scene's own two cameras.
 */
using System.Numerics;
using Upright.Engine.Audio;
using Upright.Engine.Core;
using Upright.Engine.Diagnostics;
using Upright.Engine.Hosting;
using Upright.Engine.Platform;
using Upright.Engine.Storage;
using Upright.Game.Camera;
using Upright.Game.Data;
using Upright.Game.Flow;
using Upright.Tests.Game.Flow;
using Upright.Tests.Game.Levels;
using Xunit;
using EngineCamera = Upright.Engine.Rendering.Camera;

namespace Upright.Tests.Game.Camera;

public class CameraRigTests
{
    private sealed class Rig : IDisposable
    {
        public Rig(int width = 1080, int height = 1920)
        {
            // Property initialisers run before the constructor body, so Log already exists when
            // the world is built on it.
            World = new World(Log) { RethrowExceptions = true };
            World.Screen.SetSize(width, height);
            Host = new HeadlessHost(World);
            Sounds = new SoundManager(World, null, _ => null);
            Target = World.CreateObject("Bottle").Transform;
        }

        public Log Log { get; } = new();

        public World World { get; }

        public HeadlessHost Host { get; }

        public SoundManager Sounds { get; }

        public Transform Target { get; }

        /// <summary>
        /// The object is switched off before the component is added and switched to its final state
        /// last. Activation aligns the camera at once, so target and offset have to be set by then.
        /// With active false the camera stays dormant until the test wakes it.
        /// </summary>
        public CameraFollow Follower(string name, Vector3 at, Vector3 offset = default, bool byAspect = false, bool active = true)
        {
            var go = World.CreateObject(name);
            go.SetActive(false);
            go.Transform.Position = at;
            var follow = go.AddComponent<CameraFollow>();
            follow.trackingObject = Target;
            follow.offset = offset;
            follow.offsetByAspect = byAspect;
            go.SetActive(active);
            return follow;
        }

        public void Dispose() => World.Dispose();
    }

    /// <summary>
    /// The expected x is the larger of the camera's last x and bottle x minus offset x. With offset
    /// 2 the camera starts at 0: bottle 1 gives -1, so it stays at 0, bottle 6 gives 4, and going
    /// back to 4 gives 2, so it stays at 4.
    /// </summary>
    public static TheoryData<float, float[], float[]> StandardMoves => new()
    {
        // offset x, bottle x frame by frame, camera x after each frame
        { 0f, new[] { 3f, 1f, -4f, 5f }, new[] { 3f, 3f, 3f, 5f } },
        { -1f, new[] { 0f, 0f, 2f, 1f }, new[] { 1f, 1f, 3f, 3f } },
        { 2f, new[] { 1f, 2f, 3f, 6f, 4f }, new[] { 0f, 0f, 1f, 4f, 4f } },
    };

    [Theory]
    [MemberData(nameof(StandardMoves))]
    public void The_standard_camera_only_ever_moves_forward(float offsetX, float[] bottleXs, float[] cameraXs)
    {
        using var rig = new Rig();
        var follow = rig.Follower("Camera", new Vector3(0, 2, -10), new Vector3(offsetX, 0.5f, 0.25f));
        rig.Host.Step();
        // The first frame may already have moved the camera by the offset, so Align puts it back
        // on the bottle's x of 0, the start the table counts from.
        follow.Align();
        for (int i = 0; i < bottleXs.Length; i++)
        {
            // Y and Z are moved too, and the offset has both, to show that the camera keeps its
            // own height and depth.
            rig.Target.Position = new Vector3(bottleXs[i], 7, 3);
            rig.Host.Step();
            Assert.Equal(new Vector3(cameraXs[i], 2, -10), follow.Transform.Position);
        }
    }

    [Fact]
    public void Align_puts_the_camera_on_the_bottle_even_behind_it_and_ignores_the_offset()
    {
        using var rig = new Rig();
        var follow = rig.Follower("Camera", new Vector3(0, 2, -10), new Vector3(-3, 0, 0));
        rig.Target.Position = new Vector3(20, 0, 0);
        rig.Host.Step();
        // Bottle 20 minus offset -3 gives 23, which leaves the camera well ahead of the next
        // bottle position.
        Assert.Equal(23f, follow.Transform.Position.X);

        rig.Target.Position = new Vector3(4, 1, 1);
        follow.Align();

        Assert.Equal(new Vector3(4, 2, -10), follow.Transform.Position);
    }

    [Theory]
    [InlineData(true, 1080, 2340, 0.8205128f)]
    [InlineData(true, 1080, 1920, 1f)]
    [InlineData(true, 1440, 1920, 1.3333334f)]
    [InlineData(false, 1080, 2340, 1f)]
    public void The_offset_can_be_scaled_to_the_screen_on_the_first_frame(bool byAspect, int width, int height, float factor)
    {
        using var rig = new Rig(width, height);
        var offset = new Vector3(-2, 1, 3);
        var follow = rig.Follower("Camera", Vector3.Zero, offset, byAspect);
        rig.Host.Step();
        Assert.True(Vector3.Distance(offset * factor, follow.offset) < 1e-4f, $"offset {follow.offset}");
        // The offset in use is logged whether or not it was scaled, written in the invariant
        // culture so the text is the same on each machine.
        Assert.Contains(follow.offset.ToString(null, System.Globalization.CultureInfo.InvariantCulture), rig.Log.Lines);
    }

    [Fact]
    public void The_camera_active_last_is_the_one_aligned_and_listened_from()
    {
        using var rig = new Rig();
        var first = rig.Follower("First", Vector3.Zero);
        var second = rig.Follower("Second", Vector3.Zero, active: false);
        Assert.Same(first, CameraFollow.Instance);
        Assert.Same(first.Transform, rig.Sounds.Listener);

        // The bottle moves before the switch and no frame is stepped afterwards, so an x of 9 can
        // only come from the activation itself.
        rig.Target.Position = new Vector3(9, 0, 0);
        first.GameObject.SetActive(false);
        second.GameObject.SetActive(true);

        Assert.Same(second, CameraFollow.Instance);
        Assert.Same(second.Transform, rig.Sounds.Listener);
        // Becoming active aligns it at once.
        Assert.Equal(9f, second.Transform.Position.X);
    }

    [Theory]
    [InlineData(1080, 1920, 60f)]
    [InlineData(1080, 2340, 70.26f)]
    [InlineData(1440, 1920, 60f)]
    [InlineData(1080, 2400, 71.60f)]
    [InlineData(1920, 1080, 60f)]
    public void The_field_of_view_widens_on_narrow_screens_only(int width, int height, float fov)
    {
        using var rig = new Rig(width, height);
        var go = rig.World.CreateObject("Camera");
        var lens = go.AddComponent<EngineCamera>();
        var adjuster = go.AddComponent<CameraFovAdjuster>();
        adjuster.thisCamera = lens;
        rig.Host.Step();
        Assert.Equal(fov, lens.fieldOfView, 1);
        Assert.Equal(0.6281f, adjuster.hFovRads, 3);
    }

    [Fact]
    public void The_field_of_view_follows_a_resized_window()
    {
        using var rig = new Rig(1080, 1920);
        var go = rig.World.CreateObject("Camera");
        var lens = go.AddComponent<EngineCamera>();
        go.AddComponent<CameraFovAdjuster>().thisCamera = lens;
        rig.Host.Step();
        // No frame is stepped after the resize, so the new angle has to be in place when SetSize
        // returns.
        rig.World.Screen.SetSize(1080, 2340);
        Assert.Equal(70.26f, lens.fieldOfView, 1);
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void The_vip_mode_follows_both_ways_on_its_own_camera(bool playerSwitch, bool sceneSwitch, bool vip)
    {
        using var rig = new LoopRig(0, new LevelContent(settings: $"\"vipModeEnabled\": {(sceneSwitch ? "true" : "false")}")).Started();
        var standard = rig.World.Find("LoopTest/Cameras/Standard")!;
        var vipCamera = rig.World.Find("LoopTest/Cameras/Vip")!;

        // The player's switch is set after the level has started, so the cameras have to change
        // over while it runs.
        rig.Data.VipModeEnabled = playerSwitch;

        Assert.Equal(vip, rig.Manager.VipModeEnabled);
        Assert.Equal(vip, vipCamera.ActiveSelf);
        Assert.Equal(!vip, standard.ActiveSelf);
        var follow = CameraFollow.Instance!;
        Assert.Same(vip ? vipCamera : standard, follow.GameObject);
        Assert.Same(follow.Transform, rig.Sounds.Listener);

        var start = follow.Transform.Position.X;
        // The bottle is put 3 units back. The VIP camera follows it and ends 1 ahead of it, while
        // the standard camera keeps its x. The bottle's position is read again after the step, so
        // any movement during that frame is allowed for.
        rig.Bottle.ReviveAtPosition(rig.BottlePosition - new Vector3(3, 0, 0));
        rig.Host.Step();
        Assert.Equal(vip ? rig.BottlePosition.X + 1f : start, follow.Transform.Position.X, 3);
    }
}
