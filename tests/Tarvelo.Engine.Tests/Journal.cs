using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Tests;

/// <summary>Collects "who:what" entries from test behaviours; one journal per run, so each test's host starts empty.</summary>
internal static class Journal
{
    private static readonly RunLocal<List<string>> sEntries = new(() => new List<string>(), "journal");

    public static List<string> Entries => sEntries.Value;

    public static void Add(string entry) => Entries.Add(entry);

    public static void Clear() => Entries.Clear();

    /// <summary>Entries of one participant, without its prefix.</summary>
    public static List<string> Of(string who) =>
        Entries.Where(e => e.StartsWith(who + ":", StringComparison.Ordinal)).Select(e => e[(who.Length + 1)..]).ToList();
}

/// <summary>A behaviour that writes every hook into the journal as "objectName:Hook".</summary>
internal class Recorder : Behaviour
{
    public Action<Recorder>? onUpdate, onLateUpdate, onGui;

    private void Note(string hook) => Journal.Add($"{name}:{hook}");

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void FixedUpdate() => Note("FixedUpdate");
    protected override void Update() { Note("Update"); onUpdate?.Invoke(this); }
    protected override void LateUpdate() { Note("LateUpdate"); onLateUpdate?.Invoke(this); }
    protected override void OnGUI() { Note("OnGUI"); onGui?.Invoke(this); }
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
}

/// <summary>Records only Update, for order-within-pass tests.</summary>
internal sealed class UpdateOnly : Behaviour
{
    public Action? onUpdate;

    protected override void Update()
    {
        Journal.Add($"{name}:Update");
        onUpdate?.Invoke();
    }
}

/// <summary>Base for engine tests: a fresh headless host (and so an empty journal) per test.</summary>
public abstract class EngineTest : IDisposable
{
    protected readonly Hosting.HeadlessHost Host;

    protected EngineTest()
    {
        Host = new Hosting.HeadlessHost();
        // The first frame has no elapsed time; step it so tests start from a normal frame.
        Host.Step();
    }

    public void Dispose()
    {
        TearDown();
        Host.Dispose();
    }

    /// <summary>Releases what a test class set up beside the host.</summary>
    protected virtual void TearDown() { }

    protected static T Make<T>(string name, GameObject? parent = null) where T : Component, new()
    {
        var go = new GameObject(name);
        if (parent is not null) go.transform.SetParent(parent.transform, false);
        return go.AddComponent<T>();
    }
}
