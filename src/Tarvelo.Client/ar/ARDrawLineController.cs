using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;

namespace Tarvelo.Client.Ar;

/// <summary>
/// Line drawing in the air of the phone experience. The session controller creates it when the project asks
/// for drawing, hands it the project's colour gradients and opens and closes it on the page's events.
/// </summary>
public class ARDrawLineController : Behaviour
{
    /// <summary>The colour gradients a drawn line may take.</summary>
    public Gradient[] mGradients = Array.Empty<Gradient>();

    /// <summary>Whether drawing is open.</summary>
    public bool isOpen { get; private set; }

    /// <summary>Opens drawing.</summary>
    public virtual void OnOpen() => isOpen = true;

    /// <summary>Closes drawing.</summary>
    public virtual void OnClose() => isOpen = false;
}
