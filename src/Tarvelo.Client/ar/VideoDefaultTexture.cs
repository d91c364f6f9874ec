using Tarvelo.Client.App;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Media;
using Tarvelo.Engine.Rendering;

namespace Tarvelo.Client.Ar;

/// <summary>Shows a placeholder image on a video surface until the video draws its first frame over it.</summary>
public sealed class VideoDefaultTexture : Behaviour
{
    public const string MissingText = " No Renderer Or VideoPlayer";

    public Texture? mDefaultTex;

    public Renderer? mRenderer { get; private set; }
    public VideoPlayer? mVideoPlayer { get; private set; }

    protected override void Start()
    {
        mRenderer = GetComponent<Renderer>();
        mVideoPlayer = GetComponent<VideoPlayer>();
        if (!mRenderer || !mVideoPlayer)
        {
            Logger.LogError(name + MissingText);
            return;
        }
        // The player's frames go into a property override, so this stays underneath as the picture before the first.
        mRenderer!.material?.SetTexture(mVideoPlayer!.targetMaterialProperty, mDefaultTex);
    }
}
