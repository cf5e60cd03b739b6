/*
 * Gives the template tests components to fill, with members of many kinds; the JSON finds them by
 * name, so renaming one here breaks the templates that set it.
 */
using System.Numerics;
using QZ.Engine.Scene;

namespace QZ.Engine.Tests.Templates;

public enum Mood { Calm, Angry }

public class Stats
{
    public int hp;
    public List<float> steps = [];
}

public class Mover : Component
{
    public float speed;
    public int count;
    public string label = "";
    public bool flag;
    public Mood mood;
    public Vector3 offset;
    public Vector2 size;
    public int[] ids = [];
    public List<string> names = [];
    public Stats? stats;
    public SceneObject? target;
    public Transform? anchor;
    public Aim? aim;
    public List<Component> parts = [];
    /// <summary>
    /// A property among the fields: a template must be able to set both.
    /// </summary>
    public int Level { get; set; }
    public QZ.Engine.Rendering.Color tint;
    public QZ.Engine.Rendering.Color shade;
}

public class Aim : Component
{
    public Mover? owner;
}
