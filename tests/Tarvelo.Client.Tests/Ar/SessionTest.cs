using System.Globalization;
using Tarvelo.Client.App;
using Tarvelo.Client.Ar;
using Tarvelo.Client.Net;
using Tarvelo.Client.Scenes;
using Tarvelo.Client.Tests.Ui;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Rendering;
using Tarvelo.Engine.Scenes;
using Tarvelo.Platform.Ar;
using Tarvelo.Platform.Device;
using LoadType = Tarvelo.Client.Ui.UILoading.LoadType;

namespace Tarvelo.Client.Tests.Ar;

/// <summary>
/// Sessions on the packed app content with small map projects on the device and a scripted positioning
/// service on 127.0.0.1: each test builds an experience scene as the scene files carry it (camera, AR session
/// with a frame source, motion tracking and the localization filter, a localizer, the controller).
/// </summary>
public abstract class SessionTest : ContentTest, IClassFixture<MapProjects>, IClassFixture<ScriptedPositioning>
{
    public const string ApiKey = "0123456789abcdef0123456789abcdef";
    public const string ApiSecret = "fedcba9876543210fedcba9876543210fedcba9876543210fedcba9876543210";
    public const string AppId = "a1b2c3d4e5f60718293a4b5c6d7e8f90";

    protected readonly MapProjects Maps;
    protected readonly ScriptedPositioning Service;

    /// <summary>Loading stages the controller announced, as numbers.</summary>
    protected readonly List<int> Stages = new();

    protected int SucceedEvents;

    protected SessionTest(ContentPack pack, MapProjects maps, ScriptedPositioning service) : base(pack)
    {
        Maps = maps;
        Service = service;
        Service.Set(ScriptedPositioning.Answer("NotFound"));
        Service.DelayMs = 0;
        foreach (var project in MapProjects.All) maps.Install(project);
        PermissionService.Current.SetState(ARSession.CameraPermission, PermissionState.Granted);
        EventManager.Instance.AddListening(EventEnum.LoadSceneFinishEvent, p => Stages.Add((int)(LoadType)p[0]));
        EventManager.Instance.AddListening(EventEnum.CloudLocalizerSucceed, _ => SucceedEvents++);
    }

    protected static GameController Controller => GameController.Instance;

    /// <summary>Makes a map project the session's current one, with the scripted service's settings.</summary>
    protected void UseProject(string? project) =>
        UserData.Instance.mCurProjectInfo = project is null ? null : new UserData.ProjectInfo
        {
            id = 900,
            apiKey = ApiKey,
            apiSecret = ApiSecret,
            clsAddress = Service.ClsAddress,
            clsAppId = AppId,
            mOSSInfo = new UserData.ProjectOSSInfo { projectAssetName = project },
        };

    /// <summary>
    /// Loads an experience scene built here: the phone's (AR) or the glasses' (MR) camera source and localizer,
    /// or none when <paramref name="localizer"/> is off.
    /// </summary>
    protected void LoadScene(SceneFSM.SceneName scene, bool localizer = true, Action<ARSession>? arrange = null)
    {
        var glasses = scene == SceneFSM.SceneName.MRScene;
        SceneManager.RegisterScene(scene.ToString(), _ =>
        {
            var camera = new GameObject("ExperienceCamera").AddComponent<Camera>();
            camera.tag = Camera.MainCameraTag;
            camera.transform.position = new System.Numerics.Vector3(0, 1.6f, 0);
            var session = new GameObject("ARSession").AddComponent<ARSession>();
            if (glasses) Child<GlassesCameraFrameSource>(session, "GlassesCamera");
            else Child<CameraDeviceFrameSource>(session, "CameraDevice");
            Child<MotionTracker>(session, "MotionTracking");
            var filter = Child<CloudLocalizationFilter>(session, "Localization");
            filter.timeParameters = new RequestTimeParameters { timeout = 600_000, requestInterval = 0 };
            arrange?.Invoke(session);
            if (localizer)
            {
                var go = new GameObject("CloudLocalizer");
                if (glasses) go.AddComponent<GlassesCloudLocalizer>();
                else go.AddComponent<PhoneCloudLocalizer>();
            }
            new GameObject("GameController").AddComponent<GameController>();
        });
        SceneManager.LoadScene(scene.ToString());
        Host.StepUntil(() => SceneManager.GetActiveScene().name == scene.ToString(), 30, "scene " + scene);
    }

    private static T Child<T>(ARSession session, string name) where T : Behaviour, new()
    {
        var go = new GameObject(name);
        go.transform.SetParent(session.transform);
        return go.AddComponent<T>();
    }

    /// <summary>Starts the session as the scene's state does, and waits until it is assembled (or gave up).</summary>
    protected void StartAndAssemble()
    {
        Controller.StartGame();
        Host.StepUntilRealtime(() => Stages.Contains((int)LoadType.End), TimeSpan.FromSeconds(30), "the session's assembly");
    }

    /// <summary>Steps until the session is running, so the localizer may send.</summary>
    protected void WaitForRunningSession() =>
        Host.StepUntil(() => ARSession.current?.state == ARSessionState.Running, 30, "a running session");

    protected static string StageList(IEnumerable<int> stages) => string.Join(" ", stages.Select(s => s.ToString(CultureInfo.InvariantCulture)));
}
