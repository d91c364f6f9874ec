namespace Tarvelo.Client.App;

/// <summary>The device family a build serves; server records carry one entry per model type.</summary>
public enum AppType
{
    None = 0,
    App = 1,
    MR = 2,
}
