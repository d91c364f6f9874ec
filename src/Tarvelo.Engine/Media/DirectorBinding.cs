using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Media;

/// <summary>What a director's track of a given name drives (a scene object or component).</summary>
[Serializable]
public sealed class DirectorBinding
{
    public string trackName = "";
    public Object? target;
}
