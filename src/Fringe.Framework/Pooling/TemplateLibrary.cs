using Fringe.Engine.Core;

namespace Fringe.Framework.Pooling;

/// <summary>Templates by resource name, so data assets can name the objects they want built.</summary>
public sealed class TemplateLibrary
{
    private readonly Dictionary<string, ObjectTemplate> _templates = new(StringComparer.Ordinal);

    public static TemplateLibrary Instance => World.Require().GetService<TemplateLibrary>();

    public void Register(ObjectTemplate template)
    {
        ArgumentNullException.ThrowIfNull(template);
        _templates[template.Name] = template;
    }

    public void Register(string name, Func<Transform?, GameObject> build) => Register(new ObjectTemplate(name, build));

    /// <summary>The template with that name, or none (a missing optional object does nothing).</summary>
    public ObjectTemplate? Find(string? name) => name != null && _templates.TryGetValue(name, out ObjectTemplate? t) ? t : null;

    public IReadOnlyCollection<string> Names => _templates.Keys;
}
