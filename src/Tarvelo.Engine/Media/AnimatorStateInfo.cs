namespace Tarvelo.Engine.Media;

/// <summary>Where an animator is: its state, the clip length and how far it has played.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(string name, float length, float normalizedTime, float speed, bool loop)
    {
        this.name = name;
        this.length = length;
        this.normalizedTime = normalizedTime;
        this.speed = speed;
        this.loop = loop;
    }

    public string name { get; }

    public float length { get; }

    /// <summary>Played time over length; its whole part counts completed loops.</summary>
    public float normalizedTime { get; }

    public float speed { get; }

    public bool loop { get; }

    public bool IsName(string stateName) => name == stateName;
}
