namespace Kesh.Engine;

/// <summary>
/// A component on a camera's object that post-processes the camera's picture: the renderer draws the
/// camera, then draws the picture again through <see cref="effectMaterial"/> (its main texture is the
/// picture). None skips the effect this frame.
/// </summary>
public interface IImageEffect
{
    Material? effectMaterial { get; }
}
