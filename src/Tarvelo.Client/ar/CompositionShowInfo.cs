using Tarvelo.Engine.Core;

namespace Tarvelo.Client.Ar;

/// <summary>Content a composition shows while its pictures are recognised together, created (hidden) under <see cref="parent"/>.</summary>
[Serializable]
public sealed class CompositionShowInfo
{
    /// <summary>Where the content of a two-picture composition stays.</summary>
    public enum EShowType
    {
        /// <summary>Under <see cref="parent"/>.</summary>
        Parent = 0,

        /// <summary>Under the composition object, which sits between the two pictures.</summary>
        Centre = 1,
    }

    public Transform? parent;
    public string assetBundleName = "prefabs";
    public string assetName = "";
    public GameObject? m_Asset;
    public bool m_IsLoad;

    /// <summary>Read by <see cref="ImageTarget_AB_Composition"/> only.</summary>
    public EShowType showType = EShowType.Parent;
}
