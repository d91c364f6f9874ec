/*
 * Checks that the packed first block shows each kind of content, using a table that maps a row
 * name to a predicate over the running scene. The constructor opens the shaders and prefabs
 * bundles, reads the description, hangs the templates it lists for map-0001 on the block and steps
 * a few frames. Rows builds the table without touching the scene, so Kinds can hand its keys to
 * xUnit before any instance exists; the theory then looks its row up by name in a fresh instance.
 * Two further tests run the same scene longer, for errors and for where the showcase stands.
 */
using System.Numerics;
using Tarvelo.Client.Ar;
using Tarvelo.Client.Capture;
using Tarvelo.Client.Content;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Assets.Serialization;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Events;
using Tarvelo.Engine.Media;
using Tarvelo.Engine.Physics;
using Tarvelo.Engine.Rendering;
using Tarvelo.Engine.Ui;
using Tarvelo.LocalServices.Site;

namespace Tarvelo.Client.Tests.Ar;

/// <summary>
/// Demo01 as packed, every template of its first block hung on the block as the session hangs it (at world
/// (0, 0, 14), turned 180 degrees) and run for a few frames: one row per kind of content the project is meant to
/// show, each present and wired to what it drives. A row fails when its kind is taken out of the content.
/// </summary>
public sealed class Demo01KindsTests : ClientTest, IClassFixture<Demo01Pack>
{
    // Where a visitor stands to tap the gallery behind the start: turned round, a metre behind it.
    private static readonly Vector3 GalleryView = new(0, 1.6f, -1);

    private readonly AssetBundle mPrefabs;
    private readonly AssetBundle mShaders;
    private readonly List<GameObject> mContent = new();
    private readonly ProjectSpatialMapInfo mInfo;

    public Demo01KindsTests(Demo01Pack pack)
    {
        mShaders = AssetBundle.LoadFromFile(pack.Bundle("shaders")) ?? throw new InvalidOperationException("no shaders bundle");
        // Loaded ahead of the templates: this bundle holds Demo01/Dissolve and Demo01/Fur, the
        // shader names that the dissolve and fur rows expect to read off the materials.
        Assert.NotNull(mShaders.LoadAllAssets());
        mPrefabs = AssetBundle.LoadFromFile(pack.Bundle("prefabs")) ?? throw new InvalidOperationException("no prefabs bundle");
        var camera = new GameObject("Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.transform.position = new Vector3(0, 1.6f, 2);
        var block = new GameObject("map-0001").transform;
        block.SetPositionAndRotation(new Vector3(0, 0, 14), Rotations.Euler(0, 180, 0));
        var description = mPrefabs.LoadAsset<GameObject>(ProjectSpatialMapInfo.AssetName) ?? throw new InvalidOperationException("no description");
        mInfo = Object.Instantiate(description).GetComponent<ProjectSpatialMapInfo>()!;
        // The description decides what is hung, so a template that is packed but not listed for
        // map-0001 is absent from mContent, and the rows that search there do not see it.
        foreach (var entry in mInfo.mSpatialMapInfoList.Where(e => e.mId == "map-0001"))
        {
            var template = mPrefabs.LoadAsset<GameObject>(entry.mAssetName) ?? throw new InvalidOperationException("no " + entry.mAssetName);
            mContent.Add(Object.Instantiate(template, block, false));
        }
        // Rows read the state of running components, such as m_Playing on a flip-book, so some
        // frames pass before any of them is evaluated.
        Host.Step(5);
    }

    /// <summary>
    /// Searches the hung templates, inactive objects included, because much of the content may be
    /// hidden until a tap or a volume shows it. The description's own instance is not among them;
    /// rows reach it through mInfo.
    /// </summary>
    private IEnumerable<T> All<T>() where T : Component => mContent.SelectMany(c => c.GetComponentsInChildren<T>(includeInactive: true));

    /// <summary>
    /// True for a reference that was resolved and still lives. A reference the packer could not
    /// resolve arrives as null, which is how a row notices broken wiring.
    /// </summary>
    private static bool Set(Object? o) => o is not null && !o.isDestroyed;

    /// <summary>
    /// Target type and method name must match at the same index: an event that calls DoFly on
    /// something else and another method on a FlyController does not count.
    /// </summary>
    private static bool Calls<T>(EngineEventBase e, string method) where T : Component =>
        Enumerable.Range(0, e.GetPersistentEventCount()).Any(i => e.GetPersistentTarget(i) is T && e.GetPersistentMethodName(i) == method);

    /// <summary>
    /// One component has to meet all the conditions together: the asked type, the RaycastClick
    /// layer, a collider to hit and the row's own wiring test. Two half-finished objects do not add
    /// up to a pass.
    /// </summary>
    private bool Tap<T>(RaycastClickBase.Type type, Func<T, bool> wired) where T : RaycastClickBase =>
        All<T>().Any(a => a.mType == type && a.gameObject.layer == PhysicsLayers.RaycastClick && a.GetComponent<Collider>() is not null && wired(a));

    private static Vector3 Centre(Component c) => c.GetComponent<Collider>()!.bounds.center;

    /// <summary>
    /// A track counts when its custom type matches and the director binds a live object under the
    /// track's name. With no playable asset the expression is null, and the comparison with true
    /// makes that false.
    /// </summary>
    private static bool Track(PlayableDirector d, string customType) =>
        d.playableAsset?.tracks.Any(t => t.customType == customType && Set(d.GetGenericBinding(t.name))) == true;

    private readonly Dictionary<string, Func<Demo01KindsTests, bool>> mRows = Rows();

    /// <summary>
    /// Static, and made of lambdas that take the test instance as x, so the names can be listed
    /// without a host while the checks run later against a scene. Keys must stay unique: assigning
    /// one twice silently replaces the earlier row.
    /// </summary>
    private static Dictionary<string, Func<Demo01KindsTests, bool>> Rows()
    {
        var rows = new Dictionary<string, Func<Demo01KindsTests, bool>>();
        foreach (var type in new[] { RaycastClickBase.Type.Onec, RaycastClickBase.Type.Loop })
        {
            // Adds a row per action for both tap types, giving keys such as "toggle Onec" and
            // "toggle Loop". The lambdas run long after the loop, so they capture this iteration's
            // value.
            var t = type;
            rows["toggle " + t] = x => x.Tap<ActiveClickRaycast>(t, a => Set(a.mTarget));
            rows["clone " + t] = x => x.Tap<CloneAssetRaycastClick>(t, a => Set(a.mTemplate));
            // EventRaycastClick carries a second type of its own, which has to agree with mType:
            // Loop with Loop, Onec with Once. At least one persistent call must be attached as
            // well.
            rows["event " + t] = x => x.Tap<EventRaycastClick>(t, a =>
                a.mEType == (t == RaycastClickBase.Type.Loop ? EventRaycastClick.EType.Loop : EventRaycastClick.EType.Once)
                && a.mClickEvent.GetPersistentEventCount() > 0);
            rows["web " + t] = x => x.Tap<JumpWebRaycastClick>(t, a => a.mUrl.Length > 0);
            // The tap needs an animator plus a state name or a parameter. A name must exist as a
            // state, while an action with an empty name and a parameter passes without that
            // lookup.
            rows["animation " + t] = x => x.Tap<PlayAnimationRaycastClick>(t, a => Set(a.mAnimator) && (a.mAnimName.Length > 0 || a.mParam.Length > 0)
                && (a.mAnimName.Length == 0 || a.mAnimator!.HasState(a.mAnimName)));
            rows["sound " + t] = x => x.Tap<PlaySoundRaycastClick>(t, a => Set(a.audioSource) && Set(a.audioClip));
            // The clip name is resolved through the timeline itself, so renaming a clip without
            // changing the tap fails here.
            rows["timeline clip " + t] = x => x.Tap<PlayTimelineAnimationRaycastClick>(t, a => Set(a.timelineAnimation)
                && a.timelineAnimation!.GetAnimClipByName(a.animName) is not null);
            rows["timeline " + t] = x => x.Tap<PlayTimelineRaycastClick>(t, a => Set(a.mTimelinePlayer) && Set(a.mTimelinePlayer!.playableAsset));
        }
        // Tapped from where the gallery is seen, an action that answers only nearer than that.
        rows["beyond reach"] = x => x.All<RaycastClickBase>().Any(a => a.GetComponent<Collider>() is not null
            && Vector3.Distance(GalleryView, Centre(a)) > a.mDistance && Vector3.Distance(GalleryView, Centre(a)) < 100);
        // Only public methods reach a tap's calls from downloaded content, so the fly calls are public ones.
        rows["fly on a tap"] = x => x.All<EventRaycastClick>().Any(a => Calls<FlyController>(a.mClickEvent, nameof(FlyController.DoFly)))
            && x.All<EventRaycastClick>().Any(a => Calls<FlyController>(a.mClickEvent, nameof(FlyController.DoFlyBack)))
            && x.All<FlyController>().All(f => Set(f.Content));

        rows["animation volume"] = x => x.All<PlayAnimationTrigger>().Any(v => Set(v.mAnimator) && v.mAnimator!.HasState(v.mAnimName));
        rows["timeline volume"] = x => x.All<PlayTimelineTrigger>().Any(v => Set(v.mTimelinePlayer));
        // Two separate searches, so one volume may drive a VideoPlayer and a different one a frame
        // sequence; both uses have to be present.
        rows["video volume"] = x => x.All<PlayVideoTrigger>().Any(v => Set(v.mVideoPlayer)) && x.All<PlayVideoTrigger>().Any(v => Set(v.mVideoSequenceFrame));
        rows["event volume"] = x => x.All<TriggerEventTrigger>().Any();
        // This volume refers to its asset by name, not by reference, so the name is tried against
        // the prefabs bundle; a mistyped one loads as null.
        rows["load volume"] = x => x.All<LoadAssetTrigger>().Any(v => v.mAssetName.Length > 0 && x.mPrefabs.LoadAsset<GameObject>(v.mAssetName) is not null);
        rows["clone volume"] = x => x.All<CloneAssetTrigger>().Any(v => Set(v.mTemplate));
        rows["drawing volume"] = x => x.All<ARDrawLineTrigger>().Any();
        // Both halves are checked, the door's link to the inner world and the inner world's link
        // back to a door.
        rows["portal"] = x => x.All<PortalTrigger>().Any(p => Set(p.InnerWorld))
            && x.All<PortalInnerWorldTrigget>().Any(i => Set(i.mPortalTrigger));
        // The rows come from the enum, so adding a ShowType value adds a row that fails until the
        // content has such a board.
        foreach (var show in Enum.GetValues<DoodlePortal.ShowType>())
            rows["doodle " + show] = x => x.All<DoodlePortal>().Any(d => d.mShowType == show);
        // Every volume is one: a trigger collider the body can walk into.
        rows["volumes have colliders"] = x => x.All<TriggerBase>().All(v => v.GetComponent<Collider>() is { isTrigger: true });

        rows["frame-sequence video"] = x => x.All<VideoSequenceFrame>().Any(v => v.mTextureArray.Length > 1 && v.mTextureArray.All(Set));
        // One TimelineAnimation must have a looping clip, a clip joined to another that exists, a
        // default clip that exists, and a bound track of the NoActivationTrack type in its
        // director.
        rows["timeline of clips"] = x => x.All<TimelineAnimation>().Any(a =>
            a.animClips.Any(c => c.loop) && a.animClips.Any(c => c.joinName.Length > 0 && a.GetAnimClipByName(c.joinName) is not null)
            && a.GetAnimClipByName(a.defaultAnimName) is not null && a.mTimelinePlayer is { } d && Track(d, NoActivationTrack.ShortName));
        rows["video placeholder"] = x => x.All<VideoDefaultTexture>().Any(v => Set(v.mDefaultTex) && v.GetComponent<VideoPlayer>() is not null);
        // An empty _childs would satisfy All by itself, hence the length test beside it; several
        // rows pair the two for that reason.
        rows["timeline after a second"] = x => x.All<WDPalyable>().Any(w => w._childs.Length > 0 && w._childs.All(Set) && w.GetComponent<PlayableDirector>() is not null);

        rows["vehicle on three points"] = x => x.All<CCVehicle>().Any(v => Set(v.Route) && v.Route!.RoutePoints.Count == 3);
        // The modes may sit on different signs, but each of 0, 1 and 2 needs one that is active
        // and has a live material.
        foreach (var mode in new[] { 0, 1, 2 })
            rows["neon mode " + mode] = x => x.All<CCNeonFlash>().Any(n => n.IsActive && n.SwitchModes == mode && Set(n.material));
        rows["fog"] = x => x.All<Fog_global2.Fog_global>().Any(f => f.EnableFog && f.FogEnd > f.FogStart);
        // The target needs a SphereCollider, both renderer groups must be filled, and each
        // renderer in them must use the dissolve shader; a single renderer left on another shader
        // fails the row.
        rows["dissolve"] = x => x.All<DissolvePluralModel>().Any(d => Set(d.target) && d.target!.GetComponent<SphereCollider>() is not null
            && d.RenderersA.Length > 0 && d.RenderersB.Length > 0 && Set(d.NoiseTex)
            && d.RenderersA.Concat(d.RenderersB).All(r => r.sharedMaterial?.shader?.name == "Demo01/Dissolve"));
        // Requires instancing enabled on the material and at least one layer matrix, besides the
        // fur shader itself.
        rows["fur"] = x => x.All<CommandDrawFur>().Any(f => f.material is { enableInstancing: true } m && m.shader?.name == "Demo01/Fur" && f.layerMatrices.Length > 0);
        rows["patrol"] = x => x.All<PatrolStateController>().Any(p => p.RoutePoints.Count > 1);
        rows["scrolling texture"] = x => x.All<UVMove>().Any(u => u.mMatTextureInfoList.Count > 0 && u.mMatTextureInfoList.All(e => Set(e.material)));
        rows["flip-book"] = x => x.All<TextureAnimation>().Any(t => t.m_TextureArray.Length > 1 && t.m_TextureArray.All(Set) && t.m_Playing);
        rows["sprite flip-book"] = x => x.All<UiAnimator>().Any(u => u.m_AnimSprite.Length > 1 && u.m_AnimSprite.All(Set) && Set(u.m_GifImage));
        rows["follows the camera"] = x => x.All<FollowCamera>().Any();
        rows["faces the camera"] = x => x.All<ObjectFacingCamera>().Any();
        rows["visibility"] = x => x.All<BecameVisibleOrInvisible>().Any();
        rows["inspection camera"] = x => x.All<Camera_Controller>().Any(c => c.GetComponent<Camera>() is { enabled: false });

        // Each of the three gradients needs at least two colour keys.
        rows["drawing with three colours"] = x => x.mInfo.mIsOpenARDrawLine && x.mInfo.mGradients is { Length: 3 } g && g.All(c => c.colorKeys.Length > 1);
        // Exact settings of the description: changing the watermark switch, the upload switch or
        // the far distance of 300 in the content means changing this row too.
        rows["photo switches"] = x => !x.mInfo.mIsDefaultWatermark && x.mInfo.mIsUploadScreenshot && x.mInfo.mCameraFar == 300;
        // Read from the template without hanging it on the block. The children are matched by the
        // exact names Screenshot and Birthdate, so renaming either breaks the row.
        rows["own photo decoration"] = x => x.mPrefabs.LoadAsset<GameObject>(nameof(CaptureOverlayWatermark)) is { } o
            && o.GetComponent<CaptureOverlayWatermark>() is not null && o.GetComponentInChildren<Camera>(true) is not null
            && o.GetComponentsInChildren<RawImage>(true).Any(r => r.name == "Screenshot") && o.GetComponentsInChildren<Text>(true).Any(t => t.name == "Birthdate");
        // Links lead to the local services' own pages, by path from the server's root.
        rows["web links to local pages"] = x => x.All<JumpWebRaycastClick>().Any() && x.All<JumpWebRaycastClick>().All(w => SiteHost.Paths.Contains(w.mUrl));
        // Looks in the shaders bundle itself, so a shader used by no material in the scene is
        // still required to be packed.
        rows["shaders"] = x => new[] { "Demo01/NeonFog", "Demo01/Dissolve", "Demo01/Fur", "Demo01/DoodleSurface", "Demo01/DoodlePaint" }
            .All(n => x.mShaders.LoadAllAssets<Shader>().Any(s => s.name == n));
        return rows;
    }

    /// <summary>
    /// Passes plain names, not predicates, so each row appears as a test case of its own and is
    /// looked up again in mRows.
    /// </summary>
    public static TheoryData<string> Kinds() => new(Rows().Keys);

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_first_block_holds_every_kind_of_content_wired(string kind)
    {
        Assert.True(mRows[kind](this), kind + " is missing or not wired");
    }

    [Fact]
    public void The_content_runs_without_unknown_components_or_errors()
    {
        // Adds 60 frames to the constructor's 5, so that faults which appear only while the
        // content runs reach the log before it is read.
        Host.Step(60);
        // Selecting the type names makes a failure list which components are unknown.
        Assert.Empty(All<MissingComponent>().Select(m => m.typeName));
        Assert.Empty(Lines(LogType.Error).Concat(Lines(LogType.Exception)));
        Assert.DoesNotContain(Lines(LogType.Warning), l => l.Contains("Showcase", StringComparison.Ordinal) || l.Contains("unknown", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void Nothing_new_stands_in_the_view_up_the_street_from_the_start()
    {
        // The showcase lies behind the start point (world z below 0) and stays there, so the views up the street
        // that the journeys and their pictures frame are as before.
        var showcase = mContent.Single(c => c.name.StartsWith("Map0001Showcase", StringComparison.Ordinal));
        Host.Step(30);
        // Measures the far edge of the bounds, not the pivot, so a wide object counts by its full
        // reach. World z is 14 minus local z, so the 0.5 limit keeps parts beyond local z 13.5.
        // Hidden renderers are measured too.
        foreach (var r in showcase.GetComponentsInChildren<Renderer>(includeInactive: true))
            Assert.True(r.bounds.max.Z < 0.5f, $"{r.name} reaches z {r.bounds.max.Z}");
    }
}
