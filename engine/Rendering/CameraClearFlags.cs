namespace Upright.Engine.Rendering;

/// <summary>What a camera wipes before it draws.</summary>
public enum CameraClearFlags
{
    /// <summary>Colour and depth: the camera's clear colour shows where nothing is drawn.</summary>
    SolidColor,

    /// <summary>Depth only: draws over what cameras before it drew.</summary>
    DepthOnly,

    /// <summary>Nothing.</summary>
    Nothing,
}
