namespace Fringe.Engine.Core;

/// <summary>Something a scene can own that tells whether it has been released already.</summary>
public interface IReleasable : IDisposable
{
    bool IsReleased { get; }
}
