namespace Upright.Desktop.Rendering;

/// <summary>
/// Which build of the lit shader a draw needs. Software GL runs both sides of a
/// branch, so each case gets its own program instead of a runtime switch.
/// </summary>
/// <param name="Unlit">Colour and texture only.</param>
/// <param name="Textured">Samples the albedo texture.</param>
/// <param name="VertexPointLights">Point lights are summed per vertex: fine for small objects, far cheaper.</param>
/// <param name="PointLights">Point lights in the pass, a constant so the loop unrolls.</param>
/// <param name="Specular">Adds the sun's highlight; left out where it would be too faint to see.</param>
internal readonly record struct ShaderKey(bool Unlit, bool Textured, bool VertexPointLights, int PointLights, bool Specular);
