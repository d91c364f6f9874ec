namespace Tarvelo.Engine.Rendering;

/// <summary>What a camera clears before it draws. Values as content files store them.</summary>
public enum CameraClearFlags
{
    /// <summary>No sky here: cleared like <see cref="SolidColor"/>.</summary>
    Skybox = 1,
    SolidColor = 2,
    /// <summary>Depth (and stencil) only: the camera draws over what earlier cameras drew.</summary>
    Depth = 3,
    Nothing = 4,
}
