namespace QZ.Engine.Templates;

/// Resolves the references a field value may hold; the builder supplies it.
internal interface ITemplateReferences
{
    object? Object(string id, Type target);
    object? Component(string id, Type target);
    object? Asset(string path, Type target);
}
