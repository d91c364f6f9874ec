namespace Tarvelo.Engine.Tests.Assets.Alpha;

/// <summary>Shares its short name with <see cref="Beta.Twin"/>, to test how short names resolve.</summary>
public sealed class Twin : Tarvelo.Engine.Core.Component { }
