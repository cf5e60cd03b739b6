using System.Numerics;

namespace QZ.Engine.Templates;

/// One scene object of a parsed template, before it is built.
public sealed class TemplateNode
{
    /// Local id by which references inside the template name this object; may be null.
    public string? Id { get; init; }
    public string Name { get; init; } = "";
    public string Tag { get; init; } = "";
    public bool Active { get; init; } = true;
    public Vector3 Position { get; init; }
    /// Rotation about the view axis, in degrees.
    public float Rotation { get; init; }
    public Vector3 Scale { get; init; } = Vector3.One;
    public List<TemplateComponent> Components { get; } = [];
    public List<TemplateNode> Children { get; } = [];
}
