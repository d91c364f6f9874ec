using Tarvelo.Engine.Core;

namespace Tarvelo.Platform.Ar;

/// <summary>
/// A recognised map block: its name, id and the scene object that stands where the block is in the world. The
/// filter keeps one object per id for the scene and moves it with each answer.
/// </summary>
public sealed record LocalizedBlock(string Name, string Id, Transform Transform);
