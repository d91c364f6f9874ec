using System.Numerics;
using Tarvelo.Client.App;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Rendering;

namespace Tarvelo.Client.Content;

/// <summary>Scrolls texture offsets of its renderer's materials, one entry per material and texture.</summary>
public sealed class UVMove : Behaviour
{
    public const string BadIndexText = "matIndex 配置超出范围！！！";

    public List<MatTextureInfo> mMatTextureInfoList = new();

    protected override void Start()
    {
        var renderer = GetComponent<Renderer>();
        var materials = renderer ? renderer!.materials : Array.Empty<Material>();
        foreach (var entry in mMatTextureInfoList)
        {
            if (entry.matIndex < 0 || entry.matIndex >= materials.Length)
            {
                Logger.LogError(BadIndexText + $"matIndex {entry.matIndex} of {materials.Length} materials on {name}");
                break;
            }
            entry.material = materials[entry.matIndex];
            entry.offset = entry.material.GetTextureOffset(entry.texName);
        }
    }

    protected override void Update()
    {
        var dt = Time.deltaTime;
        foreach (var entry in mMatTextureInfoList)
        {
            // Entries after a bad index were never bound and stay still.
            if (!entry.material) continue;
            entry.offset -= new Vector2(entry.xSpeed, entry.ySpeed) * dt;
            entry.material!.SetTextureOffset(entry.texName, entry.offset);
        }
    }
}

[Serializable]
public sealed class MatTextureInfo
{
    public int matIndex;
    public string texName = Material.MainTexture;
    public float xSpeed;
    public float ySpeed;

    // Bound when the component starts; runtime state, not a setting.
    public Material? material { get; set; }
    public Vector2 offset { get; set; }
}
