namespace Fringe.Engine.Graphics;

/// <summary>
/// Base of everything that owns GPU memory. Each live resource is counted by the device, so tests
/// can prove that a scene released what it created. <see cref="Release"/> is safe to call twice.
/// </summary>
public abstract class GraphicsResource : Core.IReleasable
{
    private bool _counted;

    /// <summary>Where it was made, when the device traces creation (<see cref="GraphicsDevice.TraceCreation"/>).</summary>
    internal string? CreatedAt;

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
        Device.Add(this);
    }

    public void Release()
    {
        if (!_counted) return;
        _counted = false;
        Device.Remove(this);
        if (!Device.IsDisposed) ReleaseGpu();
    }

    public void Dispose() => Release();

    bool Core.IReleasable.IsReleased => !IsValid;

    /// <summary>What this is, for lists of live resources ("Texture 'white'").</summary>
    public virtual string Describe() => Kind.ToString();

    /// <summary>Deletes the GL objects. Called once, with the device alive.</summary>
    protected abstract void ReleaseGpu();
}
