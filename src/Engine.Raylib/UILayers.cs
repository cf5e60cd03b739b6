using QZ.Engine.Rendering;
using QZ.Engine.UI;

namespace QZ.Engine.Raylib;

/// The UI layers of a frame with their own draw commands. Canvases also put a flattened copy
/// of their UI into the draw list (no clipping, radial fills as bars); this finds each canvas's
/// block of items in the sorted list so the renderer can draw the commands in its place and keep
/// the order against other UI-space items. Main thread only.
internal sealed class UILayers
{
    private readonly List<Layer> layers = [];
    private readonly DrawList expected = new();

    private sealed record Layer(IReadOnlyList<UIDrawCommand> Commands, int First, int Count)
    {
        public bool Drawn { get; set; }
    }

    public int Count => layers.Count;

    /// Takes the commands every canvas of the world built for the list and the items they stand for.
    public void Prepare(World world, DrawList list)
    {
        layers.Clear();
        expected.Clear();
        expected.UiCamera = list.UiCamera;
        foreach (Canvas canvas in UITree.Canvases(world))
        {
            // Built by the canvas while the list was filled; Match drops any that differ from the list.
            var commands = canvas.Commands;
            if (commands.Count == 0)
            {
                continue;
            }

            int first = expected.Count;
            UIDrawBridge.Append(commands, expected, canvas.SortOrder);
            layers.Add(new Layer(commands, first, expected.Count - first));
        }
    }

    public void Clear()
    {
        layers.Clear();
        expected.Clear();
    }

    /// The commands of the layer whose items start at items[index], and how many items it spans.
    public IReadOnlyList<UIDrawCommand>? Match(ReadOnlySpan<DrawItem> items, int index, out int count)
    {
        count = 0;
        ReadOnlySpan<DrawItem> want = expected.Items;
        foreach (Layer layer in layers)
        {
            if (layer.Drawn || items.Length - index < layer.Count)
            {
                continue;
            }

            bool same = true;
            for (int i = 0; i < layer.Count && same; i++)
            {
                same = Same(items[index + i], want[layer.First + i]);
            }

            if (!same)
            {
                continue;
            }

            layer.Drawn = true;
            count = layer.Count;
            return layer.Commands;
        }
        return null;
    }

    private static bool Same(in DrawItem a, in DrawItem b) =>
        a.Kind == b.Kind && a.Space == b.Space && a.SortingLayer == b.SortingLayer && a.SortingOrder == b.SortingOrder
        && a.Transform == b.Transform && a.Size == b.Size && a.Pivot == b.Pivot && a.Color == b.Color
        && ReferenceEquals(a.Texture, b.Texture) && a.SourceRect == b.SourceRect && a.Text == b.Text
        && a.FontSize == b.FontSize && a.Alignment == b.Alignment && a.Shape == b.Shape && a.Filled == b.Filled;
}
