namespace Tarvelo.Engine.Media;

/// <summary>Where a video player puts its frames. Values as content stores them.</summary>
public enum VideoRenderMode
{
    CameraFarPlane = 0,
    CameraNearPlane = 1,
    RenderTexture = 2,
    MaterialOverride = 3,
    APIOnly = 4,
}
