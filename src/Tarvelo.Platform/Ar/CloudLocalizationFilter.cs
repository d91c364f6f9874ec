using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Net;

namespace Tarvelo.Platform.Ar;

/// <summary>
/// Cloud localization of the stand-in: while enabled, its <see cref="ARSession"/> running and motion tracked
/// (see <see cref="fallbackOptions"/>), it sends the camera's pose on <see cref="site"/> to the positioning
/// service, one request at a time, the next <see cref="RequestTimeParameters.requestInterval"/> after the last
/// was answered. Each answer arrives on the main thread through <see cref="OnResponse"/>; a request unanswered
/// after <see cref="RequestTimeParameters.timeout"/> ends as <see cref="LocalizationStatus.RequestTimeout"/>.
/// Found blocks are scene objects, one per block id for the life of the scene, posed at the camera's pose when
/// the request was sent composed with the block pose the service answered relative to the camera.
/// Disabling drops the request in flight: no answer to a request sent before the last disable is delivered.
/// </summary>
public sealed class CloudLocalizationFilter : Behaviour
{
    public const string SignatureHeader = "X-Cls-Signature";

    /// <summary>Answers longer than this, or with more blocks than <see cref="MaxBlocks"/>, are refused as unknown errors.</summary>
    public const int MaxAnswerBytes = 64 * 1024;

    public const int MaxBlocks = 64;

    private readonly Dictionary<string, GameObject> mBlocks = new(StringComparer.Ordinal);
    private WebRequest? mInFlight;
    private double mSentAt;
    private Vector3 mSentPosition;
    private Quaternion mSentRotation = Quaternion.Identity;
    private double mAnsweredAt = double.NegativeInfinity;

    /// <summary>The service settings every filter shares unless it uses its own (<see cref="useGlobalServiceConfig"/> off).</summary>
    public static CloudServiceSettings globalServiceConfig => sGlobal.Value;

    private static readonly RunLocal<CloudServiceSettings> sGlobal = new(() => new CloudServiceSettings(), "global positioning service settings");

    /// <summary>Use <see cref="globalServiceConfig"/> (true) or <see cref="serviceConfig"/>.</summary>
    public bool useGlobalServiceConfig { get; set; } = true;

    /// <summary>This filter's own service settings.</summary>
    public CloudServiceSettings serviceConfig { get; set; } = new();

    /// <summary>The settings requests go out with now.</summary>
    public CloudServiceSettings activeServiceConfig => useGlobalServiceConfig ? globalServiceConfig : serviceConfig;

    public RequestTimeParameters timeParameters { get; set; } = new();

    public ResultPoseParameters resultPoseParameters { get; } = new();

    public FallbackOptions fallbackOptions { get; } = new();

    /// <summary>The site (street world) the camera is on; sent with each request.</summary>
    public string site { get; set; } = "street";

    /// <summary>Raised on the main thread with every answer, timeout and failure.</summary>
    public event Action<LocalizationResponse>? OnResponse;

    /// <summary>Requests sent so far.</summary>
    public int sentCount { get; private set; }

    /// <summary>Whether a request is waiting for its answer.</summary>
    public bool isRequesting => mInFlight is not null;

    /// <summary>The block object of an id answered earlier in this scene, or null.</summary>
    public Transform? GetBlock(string id) => mBlocks.TryGetValue(id, out var go) && !go.isDestroyed ? go.transform : null;

    protected override void Update()
    {
        if (mInFlight is { } request)
        {
            if (request.isDone) Finish(request);
            else if (Now - mSentAt >= timeParameters.timeout / 1000.0) TimeOut(request);
            return;
        }
        var session = GetComponentInParent<ARSession>(includeInactive: true);
        if (session is null || session.state != ARSessionState.Running) return;
        var tracker = session.motionTracker;
        if (tracker?.status == MotionTrackingStatus.NotTracking && !fallbackOptions.allowWithoutMotionTracking) return;
        if (Now - mAnsweredAt < Math.Max(0, timeParameters.requestInterval) / 1000.0) return;
        Send(tracker?.targetCamera?.transform ?? Engine.Rendering.Camera.main?.transform);
    }

    protected override void OnDisable()
    {
        // Whatever was asked before switching off is not answered after it.
        mInFlight?.Abort();
        mInFlight?.Dispose();
        mInFlight = null;
    }

    private static double Now => Time.realtimeSinceStartupAsDouble;

    private void Send(Transform? camera)
    {
        mSentAt = Now;
        sentCount++;
        var config = activeServiceConfig;
        if (CloudServiceSettings.AddressProblem(config.serverAddress) is { } problem)
        {
            Deliver(LocalizationStatus.UnknownError, [], null, null, problem);
            return;
        }
        mSentPosition = camera?.position ?? Vector3.Zero;
        mSentRotation = camera?.rotation ?? Quaternion.Identity;
        var tracker = GetComponentInParent<ARSession>(includeInactive: true)?.motionTracker;
        var body = Encoding.UTF8.GetBytes(new JsonObject
        {
            ["appId"] = config.appId,
            ["apiKey"] = config.apiKey,
            ["site"] = site,
            ["timestamp"] = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(),
            ["camera"] = new JsonObject
            {
                ["position"] = new JsonArray(mSentPosition.X, mSentPosition.Y, mSentPosition.Z),
                ["rotation"] = new JsonArray(mSentRotation.X, mSentRotation.Y, mSentRotation.Z, mSentRotation.W),
            },
            ["tracking"] = (tracker?.status ?? MotionTrackingStatus.Tracking).ToString(),
            // The stand-in's frames come from this machine, never from a remote test device.
            ["remote"] = false,
        }.ToJsonString());
        var request = WebRequest.Post(config.serverAddress.TrimEnd('/') + "/localize", body, "application/json");
        request.SetRequestHeader(SignatureHeader, Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(config.secretKey), body)));
        mInFlight = request;
        request.SendWebRequest();
    }

    private void TimeOut(WebRequest request)
    {
        request.Abort();
        request.Dispose();
        mInFlight = null;
        Deliver(LocalizationStatus.RequestTimeout, [], null, null,
            "no answer within " + timeParameters.timeout.ToString(CultureInfo.InvariantCulture) + " ms");
    }

    private void Finish(WebRequest request)
    {
        mInFlight = null;
        var roundTrip = Now - mSentAt;
        var data = request.data ?? [];
        using (request)
        {
            if (request.result == WebRequestResult.ConnectionError)
            {
                Deliver(LocalizationStatus.UnknownError, [], roundTrip, null, "positioning service not reached: " + request.error);
                return;
            }
            if (data.Length > MaxAnswerBytes)
            {
                Deliver(LocalizationStatus.UnknownError, [], roundTrip, null, "positioning answer too large");
                return;
            }
            var answer = LocalizationAnswer.Parse(data);
            if (request.responseCode != 200)
            {
                var why = answer?.error is { Length: > 0 } e ? e : request.error ?? "HTTP " + request.responseCode.ToString(CultureInfo.InvariantCulture);
                Deliver(LocalizationStatus.UnknownError, [], roundTrip, answer?.calculationSeconds, why);
                return;
            }
            if (answer is null)
            {
                Deliver(LocalizationStatus.UnknownError, [], roundTrip, null, "positioning answer is not readable");
                return;
            }
            if (answer.sentBlockCount > MaxBlocks)
            {
                Deliver(LocalizationStatus.UnknownError, [], roundTrip, answer.calculationSeconds, "positioning answer has too many blocks");
                return;
            }
            var blocks = new List<LocalizedBlock>();
            if (answer.status == LocalizationStatus.Found)
            {
                foreach (var b in answer.blocks)
                {
                    var go = BlockObject(b.id, b.name);
                    if (resultPoseParameters.enableLocalization)
                    {
                        go.transform.SetPositionAndRotation(mSentPosition + Vector3.Transform(b.position, mSentRotation),
                            Quaternion.Normalize(mSentRotation * b.rotation));
                    }
                    blocks.Add(new LocalizedBlock(b.name, b.id, go.transform));
                }
                if (blocks.Count == 0)
                {
                    Deliver(LocalizationStatus.UnknownError, [], roundTrip, answer.calculationSeconds, "found, but with no usable block");
                    return;
                }
            }
            Deliver(answer.status, blocks, roundTrip, answer.calculationSeconds, answer.error is { Length: > 0 } err ? err : null);
        }
    }

    private GameObject BlockObject(string id, string name)
    {
        if (mBlocks.TryGetValue(id, out var go) && !go.isDestroyed) return go;
        go = new GameObject(name.Length > 0 ? name : id);
        mBlocks[id] = go;
        return go;
    }

    private void Deliver(LocalizationStatus status, IReadOnlyList<LocalizedBlock> blocks, double? roundTrip, double? calculation, string? error)
    {
        mAnsweredAt = Now;
        OnResponse?.Invoke(new LocalizationResponse(mSentAt, status, blocks, roundTrip, calculation, error));
    }
}
