/*
 * Supplies the components and data types that the asset tests save, load and copy. Everything
 * offers a wide range of field types, so a test can fill it, write it out and compare what comes
 * back, with Stop and Mood as its nested object and enum. Marker is the target for references and
 * persistent callbacks, and it counts both its taps and how many markers have woken.
 */
using System.Runtime.CompilerServices;
using System.Numerics;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Events;

namespace Tarvelo.Engine.Tests.Assets;

/// <summary>
/// Angry is 5 rather than 1, so code that mistook a member's position for its value would give a
/// wrong result.
/// </summary>
public enum Mood
{
    Calm = 0,
    Angry = 5,
}

[Serializable]
public sealed class Stop
{
    public string label = "";
    public Vector3 at;
    public Transform? marker;
}

/// <summary>One field of every kind the saved format carries.</summary>
public sealed class Everything : Behaviour
{
    public int count;
    public long big;
    public float ratio;
    public double precise;
    public bool flag;
    public string text = "";
    public char letter = 'a';
    public byte small;
    public Mood mood;
    public Vector2 v2;
    public Vector3 v3;
    public Vector4 v4;
    public Quaternion turn = Quaternion.Identity;
    public Color tint;
    public Color32 tint32;
    public Rect area;
    public Matrix4x4 pose = Matrix4x4.Identity;
    public byte[] blob = Array.Empty<byte>();
    public Bounds box;
    public List<Material?> materials = new();
    public float notANumber;
    public Gradient gradient = new();
    public AnimationCurve curve = new();
    public List<Stop> stops = new();
    public Stop[] stopArray = Array.Empty<Stop>();
    public int[] numbers = Array.Empty<int>();
    public List<string> words = new();
    public EngineEvent onTap = new();
    public EngineEvent<int> onCount = new();
    public GameObject? other;
    public Transform? otherTransform;
    public Marker? secondMarker;
    public Everything? self;
    public Texture2D? texture;
    public Material? material;
    public Sprite? sprite;
    /// <summary>
    /// Private but marked for saving, so its value survives a round trip, while the unmarked
    /// private field below comes back as its initial "default".
    /// </summary>
    [SerializeField] private string mHidden = "";
    private string mNotSaved = "default";

    public string Hidden { get => mHidden; set => mHidden = value; }
    public string NotSaved { get => mNotSaved; set => mNotSaved = value; }
}

/// <summary>A small component that can appear several times on one object; counts its taps.</summary>
public sealed class Marker : Behaviour
{
    public int id;
    public int taps;
    /// <summary>
    /// The box lets Awake increment a number in place inside the value held for the run, without
    /// assigning a new value to it.
    /// </summary>
    private static readonly RunLocal<StrongBox<int>> sAwakes = new(() => new StrongBox<int>(), "marker awakes");

    /// <summary>Markers woken in this run.</summary>
    public static int awakeCount => sAwakes.Value.Value;

    public void Tap() => taps++;

    public void TapBy(int n) => taps += n;

    protected override void Awake() => sAwakes.Value.Value++;
}
