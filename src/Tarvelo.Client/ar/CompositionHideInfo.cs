using Tarvelo.Engine.Core;

namespace Tarvelo.Client.Ar;

/// <summary>An object of the scene a composition hides while its pictures are recognised together.</summary>
[Serializable]
public sealed class CompositionHideInfo
{
    public Transform? parent;

    /// <summary>Text the object's name contains; the last such child of <see cref="parent"/> is taken. Empty matches nothing.</summary>
    public string assetName = "";

    public GameObject? m_Asset;

    /// <summary>Finds the object, unless it was found already.</summary>
    public void Find()
    {
        if (Object.IsAlive(m_Asset)) return;
        m_Asset = null;
        if (string.IsNullOrEmpty(assetName) || !Object.IsAlive(parent)) return;
        for (var i = 0; i < parent!.childCount; i++)
        {
            var child = parent.GetChild(i).gameObject;
            if (child.name.Contains(assetName, StringComparison.Ordinal)) m_Asset = child;
        }
    }
}
