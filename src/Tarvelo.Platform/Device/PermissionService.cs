using Tarvelo.Engine.Core;

namespace Tarvelo.Platform.Device;

/// <summary>
/// Desktop stand-in of the platform's runtime permission service. Each permission has a state (preset by the
/// device settings, else undecided); a request for an undecided or plainly denied permission goes to the prompt.
/// Results are delivered on the main thread in a later frame than the request, one per permission.
/// </summary>
public sealed class PermissionService
{
    private const string PhaseName = "device permission results";
    private const string NamePrefix = "android.permission.";

    private static readonly RunLocal<PermissionService> sCurrent = new(() => new PermissionService());

    private readonly Dictionary<string, PermissionState> mStates = new(StringComparer.Ordinal);
    private readonly HashSet<string> mPresets = new(StringComparer.Ordinal);
    private string? mAnswersFile;
    private readonly List<Pending> mPending = new();

    /// <summary>The stand-in of the current run.</summary>
    public static PermissionService Current => sCurrent.Value;

    /// <summary>Asks about undecided permissions; without one they are denied (with a warning).</summary>
    public IPermissionPrompt? prompt { get; set; }

    /// <summary>Replaces every state with the presets of <paramref name="settings"/>.</summary>
    public void Configure(DeviceSettings settings)
    {
        mStates.Clear();
        mPresets.Clear();
        foreach (var (name, state) in settings.permissions)
        {
            mStates[FullName(name)] = state;
            mPresets.Add(FullName(name));
        }
    }

    /// <summary>
    /// Keeps the answers given at the prompt in <paramref name="path"/>, as a phone keeps them between starts of
    /// an app: what was granted or refused for good there before holds now, unless a preset says otherwise.
    /// </summary>
    public void RememberAnswersIn(string path)
    {
        mAnswersFile = path;
        foreach (var (name, state) in PermissionAnswersFile.Read(path))
            if (!mPresets.Contains(name)) mStates[name] = state;
    }

    public PermissionState GetState(string permission) =>
        mStates.TryGetValue(FullName(permission), out var s) ? s : PermissionState.Ask;

    public void SetState(string permission, PermissionState state) => mStates[FullName(permission)] = state;

    public bool HasUserAuthorizedPermission(string permission) => GetState(permission) == PermissionState.Granted;

    public void RequestUserPermission(string permission, PermissionCallbacks callbacks) =>
        RequestUserPermissions([permission], callbacks);

    /// <summary>One result per name, in a later frame; names keep the form they were asked with.</summary>
    public void RequestUserPermissions(string[] permissions, PermissionCallbacks callbacks)
    {
        ArgumentNullException.ThrowIfNull(permissions);
        ArgumentNullException.ThrowIfNull(callbacks);
        EnsureDelivery();
        var frame = Time.frameCount;
        foreach (var name in permissions)
        {
            var state = GetState(name);
            if (state is PermissionState.Granted or PermissionState.DeniedForGood)
            {
                mPending.Add(new Pending(name, callbacks, frame) { answer = state });
                continue;
            }
            var pending = new Pending(name, callbacks, frame);
            mPending.Add(pending);
            if (prompt is null)
            {
                // Nobody to ask: a refusal stands, and an undecided permission counts as refused.
                if (state == PermissionState.Ask) Debug.LogWarning($"Permission {name}: no prompt to ask and no preset, so it is denied");
                pending.answer = PermissionState.Denied;
                continue;
            }
            prompt.Ask(name, answer =>
            {
                if (pending.answer is not null) return; // answered once already
                var decided = answer == PermissionState.Ask ? PermissionState.Denied : answer;
                SetState(name, decided);
                pending.answer = decided;
                if (mAnswersFile is not null) PermissionAnswersFile.Write(mAnswersFile, mStates.Where(s => !mPresets.Contains(s.Key)).ToDictionary());
            });
        }
    }

    private void EnsureDelivery()
    {
        var phases = EngineContext.Current.Phases;
        if (!phases.Has(FramePhase.Update, PhaseName)) phases.Add(FramePhase.Update, PhaseName, Deliver);
    }

    /// <summary>Hands out the answered results of earlier frames, in request order.</summary>
    private void Deliver()
    {
        var frame = Time.frameCount;
        var ready = mPending.Where(p => p.answer is not null && p.frame < frame).ToList();
        if (ready.Count == 0) return;
        foreach (var p in ready) mPending.Remove(p);
        foreach (var p in ready)
        {
            // One failing handler must not swallow the other results.
            try
            {
                p.callbacks.Deliver(p.permission, p.answer!.Value);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    private static string FullName(string permission) =>
        permission.Contains('.', StringComparison.Ordinal) ? permission : NamePrefix + permission;

    private sealed class Pending(string permission, PermissionCallbacks callbacks, int frame)
    {
        public readonly string permission = permission;
        public readonly PermissionCallbacks callbacks = callbacks;
        public readonly int frame = frame;
        public PermissionState? answer;
    }
}
