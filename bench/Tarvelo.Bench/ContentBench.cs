/*
 * Measures what the content behaviours add to a frame by timing two versions of one generated
 * street. Each round builds the busy street and then its peer, each in a fresh engine, lets it
 * settle for 30 frames and pools the frame times by version. IStepper hides whether the frames
 * come from the headless host or a window, so Run is the same for both. The busy street must show
 * through its log and its vehicles that it really ran; otherwise Run returns 1 and prints no
 * results. The percentiles and their ratios are printed after the last round.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Tarvelo.Client.Ar;
using Tarvelo.Client.Content;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Hosting;
using Tarvelo.Engine.Media;
using Tarvelo.Engine.Physics;
using Tarvelo.Engine.Rendering;

namespace Tarvelo.Bench;

/// <summary>
/// Frame times of a busy experience street against the same street without its content behaviours: 30 trigger
/// volumes the user's body walks through and back (ten play a video screen, ten send an event, ten clone a
/// marker once), 10 vehicles driving loop routes, 20 flashing neon signs and a 30-shell fur ball, in a session
/// that plays. The peer has the same objects, colliders, screens and meshes, none of them behaving (the fur
/// ball drawn once). Rounds alternate so both see the same machine.
/// </summary>
internal sealed class ContentBench
{
    private const int Width = 540;
    private const int Height = 960;
    /// <summary>
    /// Volumes stand two units apart from z = 4, so 30 of them end at z = 62. The walker turns at
    /// 66, and volumes placed beyond that would not be crossed.
    /// </summary>
    private const int Volumes = 30;
    private const int Vehicles = 10;
    private const int Signs = 20;
    private const int Shells = 30;

    private readonly string mContent;
    private readonly bool mWindow;
    private readonly int mFrames;
    private readonly int mRounds;

    public ContentBench(string content, bool window, int frames, int rounds)
    {
        mContent = content;
        mWindow = window;
        mFrames = frames;
        mRounds = rounds;
    }

    /// <summary>Runs frames and tells how long each took, in milliseconds.</summary>
    private interface IStepper : IDisposable
    {
        /// <summary>
        /// Gives access to the engine behind the stepper; Logs uses it to listen to that engine's
        /// messages.
        /// </summary>
        EngineContext Context { get; }
        List<double> Run(int frames);
    }

    // The manual clock: 1/30 s a frame whatever the frame cost, so both streets see the same walk.
    private sealed class Headless(HeadlessHost host) : IStepper
    {
        public EngineContext Context => host.Context;

        /// <summary>
        /// Times each step separately, and adding to the list falls outside the measured span.
        /// </summary>
        public List<double> Run(int frames)
        {
            var times = new List<double>(frames);
            for (var f = 0; f < frames; f++)
            {
                var start = Stopwatch.GetTimestamp();
                host.Step();
                times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
            return times;
        }

        public void Dispose() => host.Dispose();
    }

    // Paced at 30 frames a second as the app runs, so the street moves in real time; a frame's time is its
    // main-thread work without the wait for the next frame and the buffer swap. One run of the window loop
    // for all the frames: the loop's first frame is a zero-length one, so it is left out.
    private sealed class Window(RaylibHost host) : IStepper
    {
        /// <summary>
        /// Hands the recorder to the host and keeps the same object for reading. This happens on
        /// construction, before any frame runs, so no frame goes unrecorded.
        /// </summary>
        private readonly FrameWorkTimes mTimes = host.frameWorkTimes = new FrameWorkTimes();

        public EngineContext Context => host.Context;

        public List<double> Run(int frames)
        {
            host.Run(frames + 1);
            // The recorder also holds frames of earlier calls. After 30 warm-up frames and a run
            // of 300, taking the last 300 drops the warm-up as well as the extra first frame.
            return mTimes.Frames().TakeLast(frames).Select(f => f.workMs).ToList();
        }

        public void Dispose() => host.Dispose();
    }

    public int Run()
    {
        var mode = mWindow ? "window" : "headless";
        var full = new List<double>();
        var bare = new List<double>();
        var entries = 0;
        for (var round = 1; round <= mRounds; round++)
        {
            // The busy street goes first in each round.
            foreach (var busy in new[] { true, false })
            {
                // Scoped to the loop body, so the engine is disposed before the next street is
                // built and nothing carries over between the two.
                using var host = Start();
                // Attached before the street is built, so messages from the warm-up are caught
                // too.
                var logs = Logs(host);
                var street = BuildStreet(busy);
                // At 1/30 s a frame this is one second, in which the walker gets to about z = 6,
                // past the first volume at z = 4. The video entry check below therefore reads the
                // whole log and not just the timed part.
                host.Run(30);
                var into = busy ? full : bare;
                // The walker keeps counting from its first frame; the difference to this value
                // leaves the warm-up contacts out of the printed number.
                var before = street.walker.entries;
                into.AddRange(host.Run(mFrames));
                if (busy)
                {
                    entries = logs.Count(l => l == PlayVideoTrigger.EnterText);
                    // Without this check a street whose behaviours never started would be timed as
                    // if it were busy and would look cheap. At least one video volume must have
                    // logged an entry and all the vehicles must have left their starts.
                    if (entries == 0 || !street.vehiclesMoved())
                    {
                        Console.Error.WriteLine($"bench: round {round}: the content did not run ({entries} video entries, vehicles moved {street.vehiclesMoved()})");
                        return 1;
                    }
                }
                Console.WriteLine($"bench: {mode} round {round} {(busy ? "content" : "peer")}: {mFrames} frames, {street.walker.entries - before} contact-frames");
            }
        }
        // Percentiles are taken over the frames of all rounds together, not averaged per round.
        var c = Report($"{mode} content", full);
        var p = Report($"{mode} peer", bare);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"RESULT content-{mode}-p50-ms {c.p50:0.000}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"RESULT content-{mode}-p95-ms {c.p95:0.000}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"RESULT content-{mode}-peer-p50-ms {p.p50:0.000}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"RESULT content-{mode}-peer-p95-ms {p.p95:0.000}"));
        // Above 1 is the cost of the behaviours: 3.0 ms against 2.0 ms gives 1.50.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"RESULT content-{mode}-vs-peer-p50 {c.p50 / p.p50:0.00}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"RESULT content-{mode}-vs-peer-p95 {c.p95 / p.p95:0.00}"));
        return 0;
    }

    /// <summary>
    /// The caller disposes the stepper, which disposes the host inside it.
    /// </summary>
    private IStepper Start()
    {
        var options = new EngineOptions { ScreenWidth = Width, ScreenHeight = Height, HasDisplay = mWindow, EchoLogToConsole = false };
        IStepper host;
        if (mWindow)
        {
            var window = new RaylibHost(options, "tarvelo-bench-content") { showFps = false };
            host = new Window(window);
        }
        else
        {
            host = new Headless(new HeadlessHost(options));
        }
        Application.targetFrameRate = 30;
        return host;
    }

    /// <summary>
    /// The returned list is live: the handler goes on adding to it while the host runs, so it has
    /// to be counted after the frames and not before.
    /// </summary>
    private static List<string> Logs(IStepper host)
    {
        var lines = new List<string>();
        host.Context.Log.messageReceived += (t, _, _) => lines.Add(t);
        return lines;
    }

    /// <summary>
    /// The check is a function because it must look at the positions when asked, after the frames
    /// have run; the walker's count is read live for the same reason.
    /// </summary>
    private sealed record Street(Walker walker, Func<bool> vehiclesMoved);

    /// <summary>
    /// Creates the same objects in the same places for both versions; busy only decides which
    /// behaviours are added. Objects that get one are switched off first, given the component and
    /// its fields, and switched on again, so the behaviour does not become active with its fields
    /// unset.
    /// </summary>
    private Street BuildStreet(bool busy)
    {
        var camera = new GameObject("Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = new Color(0.55f, 0.6f, 0.68f);
        camera.farClipPlane = 200;
        // The vehicles and signs of both streets use this shader, so a missing or unreadable file
        // stops the run before anything is timed.
        var neon = Import("experiences/Demo01/shaders/neon_fog.shader") as Shader ?? throw new FileNotFoundException("neon_fog.shader");
        var fog = new GameObject("Fog");
        // The peer keeps the Fog object but without a component on it.
        if (busy)
        {
            fog.SetActive(false);
            var f = fog.AddComponent<Fog_global2.Fog_global>();
            f.EnableFog = true;
            f.FogColor = new Color(0.78f, 0.8f, 0.86f, 0.85f);
            f.FogStart = 25;
            f.FogEnd = 80;
            f.FogBottom = -1;
            f.FogTop = 14;
            fog.SetActive(true);
            var session = new GameObject("GameController").AddComponent<GameController>();
            session.mGameState = GameController.GameState.Playing;
        }

        // Carries the tag that TriggerBase defines for the player, and a collider of its own. It
        // is not a child of the camera; the walker copies the position to it each frame.
        var body = new GameObject("Body") { tag = TriggerBase.PlayerTag };
        body.AddComponent<CharacterController>();
        // The peer has the walker too, so the body meets the volumes in both versions and only the
        // reaction to the contact differs.
        var walker = camera.gameObject.AddComponent<Walker>();
        walker.mBody = body.transform;
        var clip = Reel();
        var marker = Primitives.Create(PrimitiveType.Cube, "Marker");
        // Serves as the template for the clone volumes and stays inactive itself.
        marker.SetActive(false);
        for (var i = 0; i < Volumes; i++)
        {
            // Volume and screen i share this depth: the first pair stands at z = 4, the last at z
            // = 62.
            var z = 4f + i * 2f;
            var screen = Primitives.Create(PrimitiveType.Quad, "Screen" + i);
            screen.transform.position = new Vector3(i % 2 == 0 ? 3 : -3, 2, z);
            screen.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(BuiltinShaders.UnlitTexture);
            var volume = Primitives.Create(PrimitiveType.Cube, "Volume" + i);
            volume.transform.position = new Vector3(0, 1, z);
            // Centred at y = 1 with a height of 3, the volume spans -0.5 to 2.5 and so contains
            // the walker's height of 1.6. Its depth of 0.5 is more than the 0.2 walked in 1/30 s,
            // so the body cannot step over it at that rate.
            volume.transform.localScale = new Vector3(3, 3, 0.5f);
            if (!busy)
            {
                // The peer's volume gets no trigger component, so it is hidden and made a trigger
                // by hand; contacts still arise but nothing answers them.
                volume.GetComponent<MeshRenderer>()!.enabled = false;
                volume.GetComponent<Collider>()!.isTrigger = true;
                continue;
            }
            volume.SetActive(false);
            // The remainder deals the three kinds out in turn along the street: volumes 0, 3, 6
            // play video, 1, 4, 7 send the event and 2, 5, 8 clone the marker.
            switch (i % 3)
            {
                case 0:
                    // The player sits on the screen while the trigger sits on the volume and
                    // points to it. The ten players share one clip.
                    var player = screen.AddComponent<VideoPlayer>();
                    player.clip = clip;
                    player.isLooping = true;
                    volume.AddComponent<PlayVideoTrigger>().mVideoPlayer = player;
                    break;
                case 1:
                    volume.AddComponent<TriggerEventTrigger>().mEventName = Tarvelo.Client.App.EventEnum.TestAssetShaderEvent;
                    break;
                default:
                    volume.AddComponent<CloneAssetTrigger>().mTemplate = marker;
                    break;
            }
            volume.SetActive(true);
        }

        var vehicles = new List<Transform>();
        var starts = new List<Vector3>();
        for (var v = 0; v < Vehicles; v++)
        {
            var route = new GameObject("Route" + v);
            // Spreads the routes from x = -8 for vehicle 0 to x = 8.2 for vehicle 9. Each is a
            // rectangle one unit wide and twenty long, and neighbours are 1.8 apart, so the loops
            // do not overlap.
            var x = -8f + v * 1.8f;
            foreach (var (px, pz) in new[] { (x, 20f), (x, 40f), (x + 1f, 40f), (x + 1f, 20f) })
            {
                var point = new GameObject("P");
                point.transform.SetParent(route.transform, false);
                point.transform.localPosition = new Vector3(px, 0.4f, pz);
            }
            var car = Primitives.Create(PrimitiveType.Cube, "Vehicle" + v);
            car.transform.position = new Vector3(x, 0.4f, 20f);
            car.transform.localScale = new Vector3(0.8f, 0.6f, 1.6f);
            car.GetComponent<MeshRenderer>()!.sharedMaterial = Coloured(neon, new Color(0.15f, 0.3f, 0.75f));
            vehicles.Add(car.transform);
            // Vector3 is a value, so this keeps the starting point when the vehicle moves. Both
            // lists share the vehicle's index.
            starts.Add(car.transform.position);
            if (!busy) continue;
            // Added after the points are attached, so the route already has its children when the
            // component arrives.
            route.AddComponent<CCRoute>();
            car.SetActive(false);
            var drive = car.AddComponent<CCVehicle>();
            drive.Route = route.GetComponent<CCRoute>();
            drive.IsLoop = true;
            drive.SpeedMove = 3f;
            drive.delay = 0.2f;
            car.SetActive(true);
        }

        for (var s = 0; s < Signs; s++)
        {
            var sign = Primitives.Create(PrimitiveType.Cube, "Sign" + s);
            sign.transform.position = new Vector3(s % 2 == 0 ? -6 : 6, 3.5f, 6 + s * 3f);
            sign.transform.localScale = new Vector3(2.5f, 0.6f, 0.1f);
            sign.GetComponent<MeshRenderer>()!.sharedMaterial = Coloured(neon, new Color(0.25f, 0.05f, 0.18f));
            if (!busy) continue;
            sign.SetActive(false);
            var flash = sign.AddComponent<CCNeonFlash>();
            flash.IsActive = true;
            flash.MatId = 0;
            flash.SwitchTime = 0.1f;
            // Cycles through modes 0, 1 and 2; of the 20 signs, seven each get 0 and 1, and six
            // get 2.
            flash.SwitchModes = s % 3;
            flash.MaxBright = new Color(1, 0.3f, 0.8f);
            sign.SetActive(true);
        }

        var ball = Primitives.Create(PrimitiveType.Sphere, "FurBall");
        ball.transform.position = new Vector3(0, 1.5f, 9);
        var furMaterial = new Material(FurShader()) { enableInstancing = true };
        furMaterial.SetColor("_Color", new Color(0.8f, 0.6f, 0.3f));
        // The peer draws the ball through this renderer alone. The busy street hands the same
        // material to CommandDrawFur as well.
        ball.GetComponent<MeshRenderer>()!.sharedMaterial = furMaterial;
        if (busy)
        {
            ball.SetActive(false);
            var fur = ball.AddComponent<CommandDrawFur>();
            fur.material = furMaterial;
            fur.DrawCount = Shells;
            fur.FurLength = 0.3f;
            ball.SetActive(true);
        }

        // The smallest distance decides, so a single vehicle within half a unit of its start at
        // the moment of the call makes the result false.
        return new Street(walker, () => vehicles.Select((t, i) => Vector3.Distance(t.position, starts[i])).Min() > 0.5f);
    }

    /// <summary>
    /// Makes a new material per call, so a sign that changes its colour does not change the others.
    /// Emission starts black, and in the peer no flash component is there to raise it.
    /// </summary>
    private static Material Coloured(Shader shader, Color colour)
    {
        var m = new Material(shader);
        m.SetColor("_Color", colour);
        m.SetColor(CCNeonFlash.EmissionColor, Color.black);
        return m;
    }

    /// <summary>
    /// Pushes each vertex out along its normal and fades the shell as it goes. With _FurLength 0.3
    /// and _Offset 0.5 a vertex moves 0.15, the colour is scaled by 0.8 and alpha is 0.5; at
    /// _Offset 1 the shell is fully transparent.
    /// </summary>
    private static Shader FurShader() => new("Bench/Fur",
        "#version 330\nin vec3 vertexPosition;\nin vec3 vertexNormal;\nuniform mat4 mvp;\nuniform float _FurLength;\nuniform float _Offset;\nout float shell;\n"
        + "void main()\n{\n    shell = _Offset;\n    gl_Position = mvp * vec4(vertexPosition + normalize(vertexNormal) * _FurLength * _Offset, 1.0);\n}\n",
        "#version 330\nin float shell;\nuniform vec4 _Color;\nout vec4 finalColor;\nvoid main()\n{\n    finalColor = vec4(_Color.rgb * (0.6 + 0.4 * shell), 1.0 - shell);\n}\n",
        3000);

    /// <summary>Four 64 × 36 frames at 10 frames per second.</summary>
    private static VideoClip Reel() => new("Reel", 10, Enumerable.Range(0, 4).Select(i =>
    {
        var t = new Texture2D(64, 36);
        // Red steps through 0, 60, 120 and 180, so each frame differs from the one before; at ten
        // a second the clip repeats after 0.4 s.
        t.SetPixels32(Enumerable.Repeat(new Color32((byte)(60 * i), 90, 200, 255), 64 * 36).ToArray());
        return t.EncodeToPNG();
    }));

    /// <summary>
    /// Gives null when the import yields nothing; the caller's cast turns both that and an asset of
    /// the wrong type into an exception.
    /// </summary>
    private Tarvelo.Engine.Core.Object? Import(string relative) => SourceImporter.ImportFile(Path.Combine(mContent, relative))?.main;

    /// <summary>
    /// Picks the lower neighbouring sample: for 600 frames p95 is index floor(0.95 * 599) = 569.
    /// Needs at least one frame, since the maximum is the last sorted entry.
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

    /// <summary>Walks the camera and the body up the street through every volume and back, 6 m a second.</summary>
    private sealed class Walker : Behaviour
    {
        /// <summary>
        /// Assigned after the component has been added, so Update accepts null and then moves only
        /// the camera.
        /// </summary>
        public Transform? mBody;
        /// <summary>Trigger contacts summed over the frames (a contact lasting three frames counts three).</summary>
        public int entries;
        private float mZ;
        /// <summary>
        /// A speed in units per second despite its name; its sign is the direction of the walk.
        /// </summary>
        private float mStep = 6f;

        protected override void Update()
        {
            mZ += mStep * Time.deltaTime;
            // Turns round once an end has been passed. The position is not clamped, so the walk
            // can overrun an end by up to one frame's distance, 0.2 at 1/30 s.
            if (mZ > 66f || mZ < 0f) mStep = -mStep;
            transform.position = new Vector3(0, 1.6f, mZ);
            if (mBody is not null) mBody.position = transform.position;
            // Reads the current engine's count at the moment of this Update; Run compares two
            // readings of the sum.
            entries += EngineContext.Current.Physics.contactCount;
        }
    }
}
