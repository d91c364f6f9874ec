/*
 * Feeds a dissolve shader on two groups of models. Start gathers the renderers of both groups once
 * and pushes all settings to their materials. Update compares the target's position with the last
 * one seen and pushes again only when it differs, so a setting changed at run time reaches the
 * shaders with the target's next move.
 */
using System.Numerics;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Physics;
using Tarvelo.Engine.Rendering;

namespace Tarvelo.Client.Content;

/// <summary>
/// A sphere that reveals one model while it dissolves the other: the A models' materials get selector −1 and the
/// B models' 1, both with the sphere's position and size, pushed at start and whenever the target moves.
/// </summary>
public sealed class DissolvePluralModel : Behaviour
{
    public const string DistortKeyword = "DISTORT_ON";
    public const float SelectorA = -1f;
    public const float SelectorB = 1f;

    public bool DISTORT_ON;
    public Transform? target;
    public List<GameObject?> ModelA = new();
    public List<GameObject?> ModelB = new();
    /// <summary>
    /// Sent as "_DissolveRange"; the radius of the target's sphere collider overwrites it when the
    /// target moves.
    /// </summary>
    public float Size = 1f;
    public Texture? NoiseTex;
    public float DissolveNoiseScale = 8f;
    public float Range = 1f;
    public float Edge = 1f;
    public Color EdgeColor = Color.blue;
    public float EdgeColorIntensity = 1f;

    public Renderer[] RenderersA { get; private set; } = Array.Empty<Renderer>();
    public Renderer[] RenderersB { get; private set; } = Array.Empty<Renderer>();
    public Vector3 lastTargetPosition { get; private set; }

    protected override void Start()
    {
        RenderersA = Gather(ModelA);
        RenderersB = Gather(ModelB);
        if (target) lastTargetPosition = target!.position;
        Push();
    }

    protected override void Update()
    {
        if (!target) return;
        var now = target!.position;
        if (now == lastTargetPosition) return;
        lastTargetPosition = now;
        // Without a sphere collider the target keeps the configured size.
        if (target.GetComponent<SphereCollider>() is { } sphere && sphere) Size = sphere.radius;
        Push();
    }

    /// <summary>
    /// Skips empty or destroyed entries and includes inactive children. Distinct matters when one
    /// listed model is nested in another, whose search would return the same renderers again.
    /// </summary>
    private static Renderer[] Gather(List<GameObject?> models) =>
        models.Where(m => m).SelectMany(m => m!.GetComponentsInChildren<Renderer>(true)).Distinct().ToArray();

    private void Push()
    {
        // Group A goes first, so a material used by both groups ends up with B's selector.
        foreach (var r in RenderersA) Push(r, SelectorA);
        foreach (var r in RenderersB) Push(r, SelectorB);
    }

    private void Push(Renderer renderer, float selector)
    {
        if (!renderer) return;
        // Without a target the last recorded position is used, which is the zero vector if there
        // has never been one.
        var position = target ? target!.position : lastTargetPosition;
        // These are the shared materials, so the values also show on other renderers that use
        // them.
        foreach (var m in renderer.sharedMaterials)
        {
            if (m is null || !m) continue;
            m.SetVector("_DissolveTarget", new Vector4(position, 1f));
            m.SetTexture("_NoiseTex", NoiseTex);
            m.SetFloat("_DissolveRange", Size);
            m.SetFloat("_Range", Range);
            m.SetFloat("_Edge", Edge);
            m.SetColor("_EdgeColor", EdgeColor);
            m.SetFloat("_EdgeColorIntensity", EdgeColorIntensity);
            m.SetFloat("_NoiseScale", DissolveNoiseScale);
            m.SetFloat("_DissolveObjectSlect", selector);
            // Both branches are needed: the keyword stays on the material between pushes, so
            // clearing the flag must disable it.
            if (DISTORT_ON) m.EnableKeyword(DistortKeyword);
            else m.DisableKeyword(DistortKeyword);
        }
    }
}
