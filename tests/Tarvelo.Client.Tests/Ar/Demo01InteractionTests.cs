/*
 * Packs the Demo01 sources into bundles in a temporary folder, then tests the Map0001Interaction
 * template by clicking, walking and waiting. The fixture packs once, while xUnit builds the test
 * class anew for each test, so every test gets its own camera, block and copy of the content. The
 * tests move Body or feed Host.Input, advance frames with Host.Step, and then read component state
 * and the collected log lines. Frames have to be stepped between an action and its assertion,
 * since the components respond as the host runs.
 */
using System.Numerics;
using Tarvelo.Client.Ar;
using Tarvelo.Client.Content;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Assets.Serialization;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Media;
using Tarvelo.Engine.Physics;
using Tarvelo.Engine.Rendering;
using Tarvelo.PackTool;

namespace Tarvelo.Client.Tests.Ar;

/// <summary>The repository's Demo01 project packed once per test class into its bundles.</summary>
public sealed class Demo01Bundles : IDisposable
{
    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "tarvelo-demo01-" + Guid.NewGuid().ToString("N"));

    public string Prefabs => Path.Combine(Folder, "demo01_prefabs.ab");

    public Demo01Bundles()
    {
        var source = Path.Combine(Ui.ContentPack.ContentFolder(), "experiences", "Demo01");
        var errors = new StringWriter();
        // A nonzero exit code becomes an exception carrying the packer's own error text, so a
        // failed pack shows its cause rather than a bundle that cannot be found later.
        if (PackCommand.Run(["bundles", "--source", source, "--out", Folder], new StringWriter(), errors) != 0)
            throw new InvalidOperationException(errors.ToString());
    }

    public void Dispose()
    {
        try
        {
            // A folder in use or already gone raises an IOException, which is swallowed so that
            // cleanup does not fail tests that passed.
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>
/// The interactive objects of Demo01's first block, loaded from the packed bundle and placed on the block as the
/// session places them (the block 14 m up the street, facing back down it), with the user at the start point.
/// </summary>
public sealed class Demo01InteractionTests : TriggerTest, IClassFixture<Demo01Bundles>
{
    private readonly GameObject mContent;
    private readonly Camera mCamera;

    public Demo01InteractionTests(Demo01Bundles bundles)
    {
        mCamera = new GameObject("Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        mCamera.transform.position = new Vector3(0, 1.6f, 0);
        Body.transform.position = mCamera.transform.position;
        var bundle = AssetBundle.LoadFromFile(bundles.Prefabs) ?? throw new InvalidOperationException("no prefabs bundle");
        var template = bundle.LoadAsset<GameObject>("Map0001Interaction") ?? throw new InvalidOperationException("no Map0001Interaction");
        var block = new GameObject("map-0001").transform;
        // The half turn sends a local point (x, y, z) to world (-x, y, 14 - z), so an object at
        // local z 8.5 stands 5.5 m up the street from the user.
        block.SetPositionAndRotation(new Vector3(0, 0, 14), Rotations.Euler(0, 180, 0));
        mContent = Object.Instantiate(template, block);
        new GameObject("Input").AddComponent<InputManager>().isRun = true;
        Host.Step(2);
    }

    /// <summary>
    /// The path runs from the template's root, parts split by slashes, and inactive objects are
    /// found too: TapBox/Glow starts switched off. A wrong path throws with its name instead of
    /// giving null.
    /// </summary>
    private GameObject Node(string path) => mContent.transform.Find(path)?.gameObject ?? throw new InvalidOperationException("no " + path);

    [Fact]
    public void Every_component_of_the_block_content_is_one_this_build_knows()
    {
        Assert.Empty(mContent.GetComponentsInChildren<MissingComponent>(includeInactive: true));
        Assert.DoesNotContain(Lines(LogType.Warning), l => l.Contains("Map0001Interaction", StringComparison.Ordinal));
        Assert.Empty(Lines(LogType.Error));
    }

    [Fact]
    public void A_click_on_the_tap_box_from_the_start_point_shows_its_glow()
    {
        var glow = Node("TapBox/Glow");
        Assert.False(glow.activeSelf);
        // The click aims at the middle of the collider's world bounds, projected through the
        // camera; the depth in Z is dropped.
        var at = mCamera.WorldToScreenPoint(Node("TapBox").GetComponent<BoxCollider>()!.bounds.center);

        Host.Input.Click(new Vector2(at.X, at.Y));
        Host.Step(2);

        Assert.True(glow.activeSelf);
        Assert.Contains(Lines(LogType.Log), l => l.StartsWith(InputManager.HitText + "TapBox -----:", StringComparison.Ordinal));
    }

    [Fact]
    public void Walking_up_the_street_through_the_video_area_plays_the_screen_and_leaving_pauses_it()
    {
        var player = Node("VideoScreen").GetComponent<VideoPlayer>()!;
        Host.Step(10);
        Assert.False(player.isPlaying);

        // The body advances 0.1 a frame, so it passes through the area over many frames and both
        // entering and leaving are noticed.
        for (var z = 0f; z <= 7f; z += 0.1f)
        {
            Body.transform.position = new Vector3(0, 1.6f, z);
            Host.Step();
            // Playing is checked well inside the area, which leaves its exact edges free to shift
            // a little without failing the test.
            if (z is > 5f and < 5.5f) Assert.True(player.isPlaying, $"plays inside, at z {z}");
        }

        Assert.False(player.isPlaying);
        Assert.True(player.isPaused);
        Assert.NotNull(player.texture);
        Assert.Single(Lines(LogType.Log), l => l == PlayVideoTrigger.EnterText);
    }

    [Fact]
    public void The_vehicle_drives_its_route_the_sign_flashes_the_beacon_blinks_and_the_fog_is_set()
    {
        var vehicle = Node("Vehicle");
        var start = vehicle.transform.position;
        var blinker = Node("Beacon/Blinker");
        var sign = Node("NeonSign").GetComponent<CCNeonFlash>()!;
        // A set keeps distinct values, so a count of 2 means the blinker was seen both on and off
        // during the 120 frames.
        var seen = new HashSet<bool>();
        var glows = new HashSet<Color>();
        for (var i = 0; i < 120; i++)
        {
            Host.Step();
            seen.Add(blinker.activeSelf);
            if (sign.material is { } m) glows.Add(m.GetColor(CCNeonFlash.EmissionColor));
        }

        Assert.True(Vector3.Distance(start, vehicle.transform.position) > 3f, $"the vehicle stayed at {vehicle.transform.position}");
        Assert.Equal(2, seen.Count);
        Assert.True(glows.Count >= 2, "the sign changed its glow");
        Assert.NotEqual(Vector4.Zero, Shader.GetGlobalVector(Fog_global2.Fog_global.FogParameter));
    }
}
