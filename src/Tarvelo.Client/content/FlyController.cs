using Tarvelo.Client.App;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Ui.Tweening;

namespace Tarvelo.Client.Content;

/// <summary>Moves <see cref="Content"/> out and back along its local z; content binds the two calls to its events.</summary>
public sealed class FlyController : Behaviour
{
    public const float FlyZ = -6.571f;
    public const float FlyBackZ = -7.558f;
    public const float Seconds = 1.5f;

    public Transform? Content;
    public Transform? PointA;
    public Transform? PointB;

    public void DoFly() => MoveTo(FlyZ, "fly");

    public void DoFlyBack() => MoveTo(FlyBackZ, "flyback");

    private void MoveTo(float z, string line)
    {
        if (Content is { } content && content)
        {
            // A new flight replaces one still under way.
            content.KillTweens();
            content.LocalMoveZTo(z, Seconds);
        }
        Logger.Log(line);
    }
}
