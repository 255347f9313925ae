namespace Fringe.Engine.Core;

/// <summary>Something a coroutine can yield to wait on.</summary>
public abstract class YieldInstruction
{
}
