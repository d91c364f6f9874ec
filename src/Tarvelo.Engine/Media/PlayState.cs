/*
 * Says whether a director is playing; a stopped one also reads Paused.
 */
namespace Tarvelo.Engine.Media;

public enum PlayState
{
    Paused = 0,
    Playing = 1,
}
