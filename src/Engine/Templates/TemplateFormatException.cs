namespace QZ.Engine.Templates;

/// A template that cannot be built: malformed JSON, an unknown component type or field, a
/// value of the wrong kind, or a reference to something outside the template's own tree.
public sealed class TemplateFormatException(string message) : Exception(message);
