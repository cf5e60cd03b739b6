using System.Numerics;

namespace QZ.Engine.Navigation;

/// Steering state of one live agent, kept densely by the navigation system.
internal struct AgentData
{
    public Vector2 Position;
    public Vector2 Velocity;
    public Vector2 Destination;
    public bool HasDestination;
    public bool IsStopped;
    public float Speed;
    public float Acceleration;
    public float StoppingDistance;
    public float Radius;
    public bool AutoBraking;
    public int Field;
    public int FieldTarget;
    public Vector2 Push;
}
