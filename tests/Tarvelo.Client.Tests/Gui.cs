using System.Numerics;
using Tarvelo.Engine.Hosting;

namespace Tarvelo.Client.Tests;

/// <summary>Finds and presses debug GUI buttons by their drawn backgrounds, as a person with a mouse would.</summary>
internal static class Gui
{
    /// <summary>Centres of the plain (untextured) quads of button size, left to right then top to bottom.</summary>
    public static Vector2[] Buttons(HeadlessHost host) =>
        host.Context.Ui.guiDrawList.quads.ToArray()
            .Where(q => q.texture is null && q.p2.X - q.p0.X is > 10 and < 300 && MathF.Abs(q.p2.Y - q.p0.Y) > 10)
            .Select(q => new Vector2((q.p0.X + q.p2.X) / 2, (q.p0.Y + q.p2.Y) / 2))
            .OrderByDescending(p => p.Y).ThenBy(p => p.X)
            .ToArray();

    public static void Click(HeadlessHost host, Vector2 at)
    {
        host.Input.SetMousePosition(at);
        host.Input.MouseButtonDown(0);
        host.Step();
        host.Input.MouseButtonUp(0);
        host.Step();
    }
}
