namespace Fringe.Engine.Graphics;

/// <summary>
/// Base of everything that owns GPU memory. Each live resource is counted by the device, so tests
/// can prove that a scene released what it created. <see cref="Release"/> is safe to call twice.
/// </summary>
public abstract class GraphicsResource : IDisposable
{
    private bool _counted;

    protected GraphicsResource(GraphicsResourceKind kind)
    {
        Kind = kind;
        Device = GraphicsDevice.Require();
    }

    public GraphicsResourceKind Kind { get; }

    internal GraphicsDevice Device { get; }

    /// <summary>False once released (or when the device that made it has gone).</summary>
    public bool IsValid => _counted && !Device.IsDisposed;

    /// <summary>Call at the end of the subclass constructor, once the GPU object exists.</summary>
    protected void MarkCreated()
    {
        if (_counted) return;
        _counted = true;
        Device.Count(Kind, +1);
    }

    public void Release()
    {
        if (!_counted) return;
        _counted = false;
        Device.Count(Kind, -1);
        if (!Device.IsDisposed) ReleaseGpu();
    }

    public void Dispose() => Release();

    /// <summary>Deletes the GL objects. Called once, with the device alive.</summary>
    protected abstract void ReleaseGpu();
}
