using Tarvelo.Client.App;
using Tarvelo.Engine.Core;

namespace Tarvelo.Client.Content;

/// <summary>A route for <see cref="CCVehicle"/>: its child transforms, in order, taken when it is created.</summary>
public sealed class CCRoute : Behaviour
{
    public const string NoPointsText = " <color=yellow> no route points! </color>";

    public List<Transform> RoutePoints { get; } = new();

    protected override void Awake()
    {
        RoutePoints.Clear();
        RoutePoints.AddRange(transform.children);
        if (RoutePoints.Count == 0) Logger.Log(NoPointsText);
    }
}
