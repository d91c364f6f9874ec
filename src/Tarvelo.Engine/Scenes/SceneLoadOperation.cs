using Tarvelo.Engine.Routines;

namespace Tarvelo.Engine.Scenes;

/// <summary>A scene load in progress. It goes live on a later frame than the one that asked for it.</summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    internal SceneLoadOperation(string sceneName, LoadSceneMode mode, int requestFrame)
    {
        this.sceneName = sceneName;
        this.mode = mode;
        RequestFrame = requestFrame;
    }

    public string sceneName { get; }
    public LoadSceneMode mode { get; }

    /// <summary>While false, a built scene waits at progress 0.9 instead of going live.</summary>
    public bool allowSceneActivation { get; set; } = true;

    /// <summary>The scene once it has been built (live once <see cref="AsyncOperation.isDone"/>).</summary>
    public Scene? scene { get; internal set; }

    internal int RequestFrame { get; }
    internal bool Built;

    internal void SetProgress(float p) => progress = p;
}
