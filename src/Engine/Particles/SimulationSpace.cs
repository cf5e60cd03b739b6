namespace QZ.Engine.Particles;

/// Where particles live once emitted: moving with their emitter, or left behind in the world.
public enum SimulationSpace
{
    Local,
    World,
}
