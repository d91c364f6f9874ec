using System.Globalization;
using System.Numerics;

namespace Tarvelo.Desktop.Tests;

/// <summary>Project 101 localized in a real window: the street world behind, the content over all of it.</summary>
public sealed class ExperienceWindowTests : IDisposable
{
    private readonly string mRoot = Path.Combine(Path.GetTempPath(), "tarvelo-ar-window-" + Guid.NewGuid().ToString("N"));

    public ExperienceWindowTests() => Directory.CreateDirectory(mRoot);

    public void Dispose()
    {
        try
        {
            Directory.Delete(mRoot, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    // Where map-0001's lantern stands once placed: its block at (0, 0, 14) faces back down the street, and the
    // lantern is 1.4 m up and 0.6 m in front of it.
    private static readonly Vector3 Lantern = new(0, 1.4f, 13.4f);

    // Round the corner: the building at x 7..17, z 1..15 (18 m high) stands between this eye and the lantern, far
    // enough off that the sky shows above the lower buildings beside it.
    private static readonly Vector3 Eye = new(40, 1.6f, 10);

    private static bool InBuilding(Vector3 p) => p.X is > 7 and < 17 && p.Z is > 1 and < 15 && p.Y is > 0 and < 18;

    [WindowFact]
    public void After_localizing_the_window_shows_sky_ground_and_the_lantern_at_its_anchor_even_behind_a_building()
    {
        var towards = Lantern - Eye;
        Assert.Contains(Enumerable.Range(1, 99).Select(i => Eye + towards * (i / 100f)), InBuilding);
        var yaw = MathF.Atan2(towards.X, towards.Z) * 180f / MathF.PI;
        var shot = Path.Combine(mRoot, "ar.png");
        var script = Path.Combine(mRoot, "scenario.txt");
        string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
        File.WriteAllText(script, $"""
            wait-window UIWarmPrompt 30
            click UIWarmPrompt/CenterPanel/ButAgree
            wait-scene ARScene 90
            wait-window UIARView 10
            wait-state Init 30
            click UIARView/BottomPanel/ButBegin
            wait-state Playing 30
            pose {F(Eye.X)} {F(Eye.Y)} {F(Eye.Z)} {F(yaw)} 0
            frames 10
            screenshot "{shot}"

            """);
        var settings = Path.Combine(mRoot, "settings.json");
        File.WriteAllText(settings, """{ "device": { "permissions": { "ACCESS_FINE_LOCATION": "granted", "CAMERA": "granted" } } }""");

        var r = DesktopProcess.Run(withoutDisplay: false,
            ["--data", Path.Combine(mRoot, "data"), "--settings", settings, "--script", script, "--open-project", "101"]);

        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        var png = PngImage.Read(shot);
        var (w, h) = (png.Width, png.Height);
        // The experience camera's projection (60° vertical field of view), pixels from the top as the file stores them.
        var rad = yaw * MathF.PI / 180f;
        var forward = new Vector3(MathF.Sin(rad), 0, MathF.Cos(rad));
        var right = new Vector3(forward.Z, 0, -forward.X);
        var focal = h / 2f / MathF.Tan(30f * MathF.PI / 180f);
        var depth = Vector3.Dot(towards, forward);
        var (x, y) = ((int)MathF.Round(w / 2f + Vector3.Dot(towards, right) / depth * focal), (int)MathF.Round(h / 2f - towards.Y / depth * focal));
        Assert.True(x is > 0 && x < w && y > 0 && y < h, $"anchor at ({x}, {y}) in {w} × {h}");
        var at = png[x, y];
        Assert.True(at.r > 200 && at.g < 100 && at.b < 80, $"lantern red at ({x}, {y}): {at}");
        // Well beside the lantern, at its height, the building shows instead.
        var beside = png[Math.Max(0, x - w / 8), y];
        Assert.False(beside.r > 200 && beside.g < 100, $"beside the lantern: {beside}");
        // Sky above the roofs, bluer than red; ground at the bottom, a grey.
        Assert.Contains(Enumerable.Range(0, w).Select(i => png[i, 2]), p => p.b > 180 && p.b > p.r + 30);
        var ground = png[w / 2, h - 3];
        Assert.True(Math.Abs(ground.r - ground.b) < 30 && ground.r < 200, $"ground {ground}");
    }
}
