/*
 * Draws fur as a stack of copies of one mesh. Start finds the mesh and, if none was set, the
 * material; each Update then fixes the layer count, lets FollowLayers compute one matrix and one
 * offset per layer, and submits them in a single instanced call. Layer positions and rotations
 * persist between frames, because the trailing effect eases from the previous pose.
 */
using System.Numerics;
using Tarvelo.Client.App;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Assets.Serialization;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Rendering;

namespace Tarvelo.Client.Content;

/// <summary>
/// Shell fur: draws its mesh <see cref="DrawCount"/> times in one instanced draw, layer i with "_Offset"
/// (i + 1) / <see cref="DrawCount"/>; with <see cref="EnableDynamicFur"/> the outer layers lag behind the
/// object's movement, the more so the lower <see cref="FurTenacity"/>.
/// </summary>
public sealed class CommandDrawFur : Behaviour
{
    public const int MaxLayers = 1023;
    private const float FollowRate = 120f;
    private const float LengthScale = 1.025f;

    public Material? material;
    public int DrawCount = 30;
    public float FurLength = 0.3f;
    public float FurTenacity = 0.5f;
    public bool EnableDynamicFur = true;
    public bool useLossyScale;
    /// <summary>
    /// True turns drawing off: Update returns at once and the layers stop following too.
    /// </summary>
    public bool isRender;

    public Matrix4x4[] layerMatrices { get; private set; } = Array.Empty<Matrix4x4>();
    public float[] layerOffsets { get; private set; } = Array.Empty<float>();

    private Vector3[] mLayerPositions = Array.Empty<Vector3>();
    private Quaternion[] mLayerRotations = Array.Empty<Quaternion>();
    private Mesh? mMesh;
    private bool mSaidCannotDraw;

    protected override void Start()
    {
        mMesh = GetComponent<MeshFilter>()?.sharedMesh;
        if (!material) material = GetComponent<Renderer>()?.sharedMaterial;
        // A destroyed mesh is not null but tests false; storing null here lets Update get by with
        // a plain null check.
        if (mMesh is null || !mMesh)
        {
            var skinned = Array.Exists(GetComponents<MissingComponent>(), c => c.typeName.EndsWith("SkinnedMeshRenderer", StringComparison.Ordinal));
            SayOnce(skinned ? "a skinned mesh, which this build does not draw" : "no mesh");
            mMesh = null;
        }
    }

    protected override void Update()
    {
        if (isRender || mMesh is null || !material) return;
        // Must come before FollowLayers, which sizes its arrays by the count and divides by it.
        // The clamped value is written back to the public field.
        DrawCount = Math.Clamp(DrawCount, 1, MaxLayers);
        material!.SetFloat("_FurLength", FurLength * transform.localScale.X / LengthScale);
        // Runs before the instancing check, so the layer poses stay current even while nothing can
        // be drawn.
        FollowLayers();
        if (!material.enableInstancing)
        {
            SayOnce("a material without instancing");
            return;
        }
        var props = new InstanceProperties();
        props.SetFloatArray("_Offset", layerOffsets);
        Graphics.DrawMeshInstanced(mMesh, 0, material, layerMatrices, DrawCount, props, gameObject.layer);
    }

    private void FollowLayers()
    {
        var n = DrawCount;
        var position = transform.position;
        var rotation = transform.rotation;
        // True on the first call and whenever the count changes; all layers then restart at the
        // object's present pose, without any lag.
        if (mLayerPositions.Length != n)
        {
            mLayerPositions = Enumerable.Repeat(position, n).ToArray();
            mLayerRotations = Enumerable.Repeat(rotation, n).ToArray();
            layerMatrices = new Matrix4x4[n];
            layerOffsets = new float[n];
        }
        var scale = useLossyScale ? transform.lossyScale : transform.localScale;
        var dt = Time.deltaTime;
        for (var i = 0; i < n; i++)
        {
            var offset = (i + 1) / (float)n;
            layerOffsets[i] = offset;
            // With dt 1/60 and tenacity 0.5, the base rate is 120 * 0.5 / 60 = 1: layer 0 follows
            // fully, layer 1 covers half the gap and layer 29 a thirtieth.
            if (EnableDynamicFur)
            {
                // Outer layers follow more slowly; a stiffer fur (higher tenacity) keeps them closer.
                var follow = Mathf.Clamp01(dt * FollowRate * MathF.Max(FurTenacity, 0.01f) / (i + 1));
                mLayerPositions[i] = Vector3.Lerp(mLayerPositions[i], position, follow);
                mLayerRotations[i] = Quaternion.Slerp(mLayerRotations[i], rotation, follow);
            }
            else
            {
                mLayerPositions[i] = position;
                mLayerRotations[i] = rotation;
            }
            // Row-vector order: scale first, then rotate, then move. Reordering would make the
            // layers orbit or stretch.
            layerMatrices[i] = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(mLayerRotations[i]) * Matrix4x4.CreateTranslation(mLayerPositions[i]);
        }
    }

    private void SayOnce(string what)
    {
        // One flag serves all reasons, so only the first one met is logged.
        if (mSaidCannotDraw) return;
        mSaidCannotDraw = true;
        Logger.LogWarning($"CommandDrawFur {name}: {what}, drawing no fur");
    }
}
