namespace Embervale.Engine;

/// <summary>Something a sequence can wait for by yielding it: it resumes the first frame <see cref="IsDone"/> is true.</summary>
public interface IAwaitable
{
    bool IsDone { get; }
}
