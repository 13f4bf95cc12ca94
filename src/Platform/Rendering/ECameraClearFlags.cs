namespace Platform;

/// <summary>What a camera clears before it draws.</summary>
public enum ECameraClearFlags
{
    /// <summary>Colour and depth; the background is the camera's clear colour.</summary>
    SolidColor,
    /// <summary>Treated as a solid colour: there is no sky on the desktop.</summary>
    Skybox,
    /// <summary>Depth only: draws over the cameras drawn before it.</summary>
    Depth,
    Nothing,
}
