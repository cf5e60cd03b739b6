namespace QZ.Engine.Rendering;

/// A stretch of text drawn in one colour.
public readonly record struct TextRun(string Text, Color Color);
