using QZ.Engine.Scene;

namespace QZ.Client.stage;

/// A prop placed in a map; touching it reports its id.
public class MapPropMono : Component
{
    public int MapPropId;
}
