using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Events;

namespace Tarvelo.PackTool.Tests;

/// <summary>The fixture's content component: references to assets of other bundles and to its own tree.</summary>
public sealed class CardView : Behaviour
{
    public string title = "";
    public Material? material;
    public Texture2D? texture;
    public Sprite? icon;
    public Mesh? model;
    public Transform? label;
    public CardView? badge;
    public EngineEvent onTap = new();
    public int taps;

    public void Tap() => taps++;
}
