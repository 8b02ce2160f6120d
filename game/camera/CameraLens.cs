using Upright.Engine.Core;

namespace Upright.Game.Camera;

/// <summary>
/// The field of view of the camera object it sits on, until the renderer's camera
/// component takes its place; the field has the same name and meaning.
/// </summary>
public sealed class CameraLens : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    [Designer] public float fieldOfView = 60f;
}
