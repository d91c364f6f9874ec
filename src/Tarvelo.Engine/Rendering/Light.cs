using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Rendering;

/// <summary>
/// A light. The renderer uses one: the first enabled directional light, shining along its object's +z, with
/// <see cref="RenderSettings.ambientLight"/> added everywhere. Other kinds are kept for content and not drawn.
/// </summary>
public sealed class Light : Behaviour
{
    [SerializeField] private LightType mType = LightType.Directional;
    [SerializeField] private Color mColor = Color.white;
    [SerializeField] private float mIntensity = 1f;

    public LightType type { get => mType; set => mType = value; }
    public Color color { get => mColor; set => mColor = value; }
    public float intensity { get => mIntensity; set => mIntensity = value; }

    protected override void OnEnable() => EngineContext.Current.Rendering.Register(this);

    protected override void OnDisable() => EngineContext.Current.Rendering.Unregister(this);
}
