namespace Tarvelo.Engine.Routines;

/// <summary>Anything a routine can wait for: it resumes once <see cref="isDone"/> is true.</summary>
public interface IWaitable
{
    bool isDone { get; }
}
