namespace Fringe.Engine.Core;

/// <summary>An engine service that lives with a world (renderer, physics, tweens...).</summary>
public interface IWorldService
{
    /// <summary>Called once when the service is created for a world; register loop phases here.</summary>
    void Attach(World world);
}
