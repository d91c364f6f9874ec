namespace Tarvelo.Engine.Tests.Assets.Beta;

/// <summary>Shares its short name with <see cref="Alpha.Twin"/>.</summary>
public sealed class Twin : Tarvelo.Engine.Core.Component { }
