/*
 * Measures what painting on a doodle surface costs per frame. Run builds the scene, checks that
 * the surface has started, and then alternates a block of idle frames with a block in which a
 * simulated mouse button is held at the window's centre. Frames times both kinds of block and
 * counts the frames in which the mask's version changed. That count is the proof that painting
 * took place: if a rubbing block has a frame without it, Run returns 1 and prints no results.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Tarvelo.Client.Ar;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Hosting;
using Tarvelo.Engine.Rendering;

namespace Tarvelo.Bench;

/// <summary>
/// Frame times in a window with a doodle surface in view: idle, then with the left button held on it (one dab
/// a frame: the mask copied out and painted back, two 1024² copies), in alternating rounds so both see the same
/// machine. Frames are unpaced, so a frame's time is its whole cost including the buffer swap.
/// </summary>
internal sealed class DoodleBench
{
    private const int Width = 540;
    private const int Height = 960;

    private readonly string mContent;
    private readonly int mFrames;
    private readonly int mRounds;

    public DoodleBench(string content, int frames, int rounds)
    {
        mContent = content;
        mFrames = frames;
        mRounds = rounds;
    }

    /// <summary>
    /// Returns 0 on success and 1 when the surface did not start or a rubbing frame did not paint.
    /// </summary>
    public int Run()
    {
        using var host = new RaylibHost(new EngineOptions
        {
            ScreenWidth = Width,
            ScreenHeight = Height,
            HasDisplay = true,
            EchoLogToConsole = false,
        }, "tarvelo-bench-doodle");
        host.showFps = false;
        Application.targetFrameRate = 0;
        var doodle = BuildScene();
        // Gives the surface frames to start in. The check after it matters because Frames reads
        // the mask without testing it for null.
        host.Run(10);
        if (!doodle.isReady)
        {
            Console.Error.WriteLine("bench: the doodle surface did not start");
            return 1;
        }

        var idle = new List<double>();
        var rubbing = new List<double>();
        var input = host.Context.Input;
        // The quad stands straight ahead of the camera, so the middle of the window falls on it.
        var centre = new Vector2(Width / 2f, Height / 2f);
        for (var round = 1; round <= mRounds; round++)
        {
            // The paint count is of no interest here; only the times are kept.
            Frames(host, idle, doodle);
            input.SetMousePosition(centre);
            input.MouseButtonDown(0);
            // One untimed frame takes in the press, so the timed frames all have the button
            // already held.
            host.Run(1);
            var dabs = Frames(host, rubbing, doodle);
            input.MouseButtonUp(0);
            // Lets the release take effect outside the timing, so the next idle block does not
            // begin with a painting frame.
            host.Run(2);
            // A rubbing frame that painted nothing would cost no more than an idle one and pull
            // the percentiles down, so even one such frame ends the run.
            if (dabs != mFrames)
            {
                Console.Error.WriteLine($"bench: round {round}: {dabs} dabs in {mFrames} rubbing frames; the pointer did not hold");
                return 1;
            }
            Console.WriteLine($"bench: round {round}: {mFrames} idle and {mFrames} rubbing frames, {dabs} dabs");
        }
        var i = Report("idle", idle);
        var r = Report("rubbing", rubbing);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"RESULT doodle-idle-p50-ms {i.p50:0.000}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"RESULT doodle-idle-p95-ms {i.p95:0.000}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"RESULT doodle-rub-p50-ms {r.p50:0.000}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"RESULT doodle-rub-p95-ms {r.p95:0.000}"));
        // The price of painting as a factor: 3.0 ms rubbing against 2.0 ms idle gives 1.50.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"RESULT doodle-rub-vs-idle-p50 {r.p50 / i.p50:0.00}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"RESULT doodle-rub-vs-idle-p95 {r.p95 / i.p95:0.00}"));
        return 0;
    }

    /// <summary>Runs the round's frames, timing each; returns in how many of them the mask was painted.</summary>
    private int Frames(RaylibHost host, List<double> into, DoodlePortal doodle)
    {
        var painted = 0;
        for (var f = 0; f < mFrames; f++)
        {
            // The version is compared across the frame, so a frame counts once however often it
            // painted. Both reads of it lie outside the timed span.
            var before = doodle.drawMaskedRT!.version;
            var start = Stopwatch.GetTimestamp();
            host.Run(1);
            into.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            if (doodle.drawMaskedRT.version != before) painted++;
        }
        return painted;
    }

    private DoodlePortal BuildScene()
    {
        var camera = new GameObject("Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = new Color(0.1f, 0.1f, 0.1f);
        var picture = new Texture2D(256, 256);
        var pixels = new Color32[256 * 256];
        // Red is the column and green the row, so pixel 515 gets red 3 and green 2. At 256 by 256
        // both fit a byte without wrapping.
        for (var k = 0; k < pixels.Length; k++) pixels[k] = new Color32((byte)(k % 256), (byte)(k / 256), 200, 255);
        picture.SetPixels32(pixels);
        picture.Apply();
        var surface = Primitives.Create(PrimitiveType.Quad, "Doodle");
        // Uses the tag that DoodlePortal itself defines.
        surface.tag = DoodlePortal.DoodleTag;
        surface.transform.position = new Vector3(0, 0, 2);
        surface.transform.localScale = new Vector3(1.5f, 2.5f, 1);
        var material = new Material(Load("DoodleSurface.shader"));
        material.SetTexture(Material.MainTexture, picture);
        surface.GetComponent<MeshRenderer>()!.sharedMaterial = material;
        // Kept inactive while the component is added, so that it first becomes active with its
        // paint shader set.
        surface.SetActive(false);
        var doodle = surface.AddComponent<DoodlePortal>();
        doodle.mDrawMaskedShader = Load("DoodlePaint.shader");
        surface.SetActive(true);
        return doodle;
    }

    /// <summary>
    /// A missing import and an asset that is not a shader end in the same exception, which carries
    /// the full path.
    /// </summary>
    private Shader Load(string file)
    {
        var path = Path.Combine(mContent, "experiences", "Demo01", "shaders", file);
        return SourceImporter.ImportFile(path)?.main as Shader ?? throw new FileNotFoundException(path);
    }

    /// <summary>
    /// Sorts a copy and takes the lower neighbouring sample: with 200 frames p50 is index floor(0.5
    /// * 199) = 99 and p95 is index 189. An empty list would throw.
    /// </summary>
    private static (double p50, double p95) Report(string mode, List<double> ms)
    {
        var sorted = ms.OrderBy(x => x).ToList();
        double Pct(double p) => sorted[Math.Min(sorted.Count - 1, (int)Math.Floor(p * (sorted.Count - 1)))];
        var r = (Pct(0.5), Pct(0.95));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bench: {mode}: frame time over {sorted.Count} frames: p50 {r.Item1:0.000} ms, p95 {r.Item2:0.000} ms, max {sorted[^1]:0.000} ms"));
        return r;
    }
}
