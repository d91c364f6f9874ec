using System.Collections;
using Tarvelo.Client.App;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Rendering;
using Tarvelo.Engine.Routines;

namespace Tarvelo.Client.Content;

/// <summary>
/// A blinking emissive sign: every <see cref="SwitchTime"/> seconds it sets "_EmissionColor" of material
/// <see cref="MatId"/> of its renderer. Mode 0 alternates full and black; mode 1 cycles half, full, black; any other
/// mode runs a 51-step flicker (ten mode-1 steps, ten half, thirty-one full).
/// </summary>
public sealed class CCNeonFlash : Behaviour
{
    public const string EmissionColor = "_EmissionColor";
    private const int PatternLength = 51;

    public bool IsActive;
    public Color MaxBright = Color.white;
    public float SwitchTime = 0.1f;
    public int SwitchModes;
    public int MatId = 1;

    public int mode { get; private set; }
    public int count { get; private set; }
    public Material? material { get; private set; }

    private Random mRandom = new();

    protected override void Awake()
    {
        // The clock seeds each sign so signs made together still blink apart; reduced before scaling, so it cannot overflow.
        var ticks = (ulong)DateTime.Now.Ticks % int.MaxValue;
        mRandom = new Random((int)(ticks * 1000UL % int.MaxValue));
    }

    protected override void Start()
    {
        if (!IsActive) return;
        var renderer = GetComponent<Renderer>();
        if (!renderer || MatId < 0 || MatId >= renderer!.sharedMaterials.Length || !(SwitchTime > 0) || float.IsInfinity(SwitchTime))
        {
            Logger.LogWarning($"CCNeonFlash {name}: no material {MatId} or no switch time, left as it is");
            return;
        }
        material = renderer.materials[MatId];
        StartCoroutine(Blink());
    }

    private IEnumerator Blink()
    {
        yield return new WaitForSeconds(0.07f + (float)mRandom.NextDouble() * (0.95f - 0.07f));
        var wait = new WaitForSeconds(SwitchTime);
        while (true)
        {
            Switch();
            yield return wait;
        }
    }

    private void Switch()
    {
        if (!material) return;
        Color next;
        switch (SwitchModes)
        {
            case 0:
                next = mode == 0 ? MaxBright : Color.black;
                mode = 1 - mode;
                break;
            case 1:
                next = ThreeStep();
                break;
            default:
                next = count < 10 ? ThreeStep() : count < 20 ? Half() : MaxBright;
                count = (count + 1) % PatternLength;
                break;
        }
        material!.SetColor(EmissionColor, next);
    }

    private Color ThreeStep()
    {
        var c = mode switch
        {
            0 => Half(),
            1 => MaxBright,
            _ => Color.black,
        };
        mode = (mode + 1) % 3;
        return c;
    }

    private Color Half() => new(MaxBright.r / 2f, MaxBright.g / 2f, MaxBright.b / 2f, MaxBright.a / 2f);
}
