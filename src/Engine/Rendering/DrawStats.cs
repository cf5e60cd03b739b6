namespace QZ.Engine.Rendering;

/// Figures of the last draw list a world built, for overlays.
/// <param name="Items">Items drawn.</param>
/// <param name="Culled">World items dropped outside the camera.</param>
/// <param name="Batches">Runs of consecutive items that share a texture (or are text or shapes):
/// about the draw calls a batching renderer needs.</param>
/// <param name="Reordered">Whether the sort had to reorder items.</param>
public readonly record struct DrawStats(int Items, int Culled, int Batches, bool Reordered);
