namespace Tarvelo.Engine.Scenes;

public enum LoadSceneMode
{
    /// <summary>Replace every loaded scene; persistent objects survive.</summary>
    Single = 0,
    /// <summary>Open beside the loaded scenes.</summary>
    Additive = 1,
}
