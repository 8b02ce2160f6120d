/*
 * The light's own Enabled flag is the lamp's only on/off state: a player-tagged hit reads it to
 * decide whether to switch on, and disabling the prop clears it so that the next hit works again.
 */
using Upright.Engine.Audio;
using Upright.Engine.Core;
using Upright.Engine.Physics;
using Upright.Engine.Rendering;

namespace Upright.Game.Props;

/// <summary>A lamp that switches on, once, when the bottle touches it, and goes off again when the prop is deactivated.</summary>
public sealed class RoomLamp : Component
{
    public const string PlayerTag = "Player";
    [SoundName] public const string OnSound = "light_on";

    [Designer] public Light? lampLight;
    [Designer] public MeshRenderer? lampMesh;
    [Designer] public Material? lampOffMat;
    [Designer] public Material? lampOnMat;

    private readonly PropFault fault = new();

    public bool IsOn => lampLight is { Enabled: true };

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!collision.GameObject.CompareTag(PlayerTag))
            return;
        // The missing check must come first because the Enabled read relies on a live light. A lit
        // lamp returns here, so repeated hits don't replay the sound.
        if (fault.Missing(this, lampLight, "lampLight", "Light to switch on") || lampLight!.Enabled)
            return;
        lampLight.Enabled = true;
        // A missing mesh skips only the material swap; the light and sound still work.
        if (!fault.Missing(this, lampMesh, "lampMesh", "MeshRenderer to light up"))
            lampMesh!.material = lampOnMat;
        SoundManager.Instance?.Play(OnSound, 1f);
    }

    protected override void OnDisable()
    {
        if (lampLight is { IsDestroyed: false })
            lampLight.Enabled = false;
        if (lampMesh is { IsDestroyed: false })
            lampMesh.material = lampOffMat;
    }
}
