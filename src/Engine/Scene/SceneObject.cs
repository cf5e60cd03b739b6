namespace QZ.Engine.Scene;

/// A node of the scene tree: a name, a tag, an own active flag, a transform and components.
/// Objects made with <c>new SceneObject(name)</c> are templates: outside any world, never ticking,
/// used as the source of <see cref="World.Instantiate(SceneObject, Transform?)"/>.
/// Objects made with <see cref="World.Create"/> live in the world's active scene.
public sealed class SceneObject
{
    /// Tag of objects nobody tagged.
    public const string Untagged = "Untagged";

    internal readonly List<Component> components = new();
    internal World? world;
    internal GameScene? scene;
    internal bool activeSelf = true;
    internal bool activeInHierarchy;
    internal bool destroyQueued;
    internal bool destroyed;
    internal bool survivesSceneChange;
    private int layer;

    /// Makes a template object outside any world.
    public SceneObject(string name = "")
    {
        Name = name;
        Transform = new Transform(this);
    }

    public string Name { get; set; }

    public string Tag { get; set; } = Untagged;

    /// Physics layer, 0 to 31; the physics layer matrix decides which layers touch.
    public int Layer
    {
        get => layer;
        set
        {
            if ((uint)value >= 32)
            {
                throw new ArgumentOutOfRangeException(nameof(value), "layers are 0 to 31");
            }

            layer = value;
        }
    }

    /// The object's transform (always present).
    public Transform Transform { get; }

    /// The world the object lives in; null for a template.
    public World? World => world;

    /// The scene holding the object; null for a template.
    public GameScene? Scene => scene;

    /// The object's own active flag.
    public bool ActiveSelf => activeSelf;

    /// True when the object and all its ancestors are active and it lives in a scene.
    public bool ActiveInHierarchy => activeInHierarchy;

    /// True once destroyed at the end of a frame.
    public bool IsDestroyed => destroyed;

    /// True when the object is queued for destruction or already destroyed.
    public bool IsDestroying => destroyQueued || destroyed;

    /// The components in the order they were added.
    public IReadOnlyList<Component> Components => components;

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    /// Whether the object's tree is kept when the world switches scenes. The flag belongs to the
    /// root of the tree: setting it on a child marks the root, since the whole tree is kept.
    public bool SurvivesSceneChange
    {
        get => Transform.Root.Owner.survivesSceneChange;
        set
        {
            var root = Transform.Root.Owner;
            root.survivesSceneChange = value;
            root.world?.MoveToSurvivorScene(root, value);
        }
    }

    /// Sets the own active flag; activating wakes and enables components, deactivating disables
    /// them and ends the resumable tasks running on the tree.
    public void SetActive(bool value)
    {
        if (activeSelf == value)
        {
            return;
        }

        activeSelf = value;
        world?.RefreshActive(this);
    }

    /// Adds a component. On an active object it wakes (and enables) at once.
    public T AddComponent<T>() where T : Component, new() => (T)Attach(new T());

    /// Adds a component of a type with a public parameterless constructor.
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type} is not a concrete component type", nameof(type));
        }

        return Attach((Component)Activator.CreateInstance(type)!);
    }

    internal Component Attach(Component component)
    {
        if (destroyed)
        {
            throw new InvalidOperationException($"object '{Name}' is destroyed");
        }

        component.owner = this;
        components.Add(component);
        world?.RefreshNewComponent(this, component);
        return component;
    }

    /// The first component assignable to T, or null.
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c is T found && !c.destroyed)
            {
                return found;
            }
        }
        return null;
    }

    /// The first component assignable to the type, or null.
    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
        {
            if (type.IsInstanceOfType(c) && !c.destroyed)
            {
                return c;
            }
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// Adds every component assignable to T to the list (not cleared first).
    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in components)
        {
            if (c is T found && !c.destroyed)
            {
                into.Add(found);
            }
        }
    }

    /// The first T on this object or its descendants, depth first in sibling order. Objects whose own
    /// flag is off are skipped with their subtrees unless includeInactive.
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeSelf)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (var child in Transform.ChildList)
        {
            var found = child.Owner.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// Adds every T on this object and its descendants to the list, depth first.
    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeSelf)
        {
            return;
        }

        GetComponents(into);
        foreach (var child in Transform.ChildList)
        {
            child.Owner.GetComponentsInChildren(into, includeInactive);
        }
    }

    /// Every T on this object and its descendants, depth first.
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    /// The first T on this object or its ancestors, nearest first. Objects whose own flag is off
    /// are skipped unless includeInactive.
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (!includeInactive && !t.Owner.activeSelf)
            {
                continue;
            }

            var found = t.Owner.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// The first component of the type on this object or its descendants (see the generic form).
    public Component? GetComponentInChildren(Type type, bool includeInactive = false)
    {
        if (!includeInactive && !activeSelf)
        {
            return null;
        }

        var own = GetComponent(type);
        if (own is not null)
        {
            return own;
        }

        foreach (var child in Transform.ChildList)
        {
            var found = child.Owner.GetComponentInChildren(type, includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// The first component of the type on this object or its ancestors (see the generic form).
    public Component? GetComponentInParent(Type type, bool includeInactive = false)
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (!includeInactive && !t.Owner.activeSelf)
            {
                continue;
            }

            var found = t.Owner.GetComponent(type);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// Destroys the object after the given seconds of game time (at the end of that frame).
    public void Destroy(double delaySeconds)
    {
        if (delaySeconds <= 0 || world is null)
        {
            Destroy();
        }
        else if (!destroyQueued && !destroyed)
        {
            world.DestroyLater(this, delaySeconds);
        }
    }

    /// Queues the object and its tree for destruction at the end of the frame. A template outside
    /// any world is destroyed at once.
    public void Destroy()
    {
        if (destroyQueued || destroyed)
        {
            return;
        }

        if (world is null)
        {
            DestroyTemplate();
            return;
        }
        destroyQueued = true;
        world.QueueDestroy(this);
    }

    internal void DestroyComponent(Component component)
    {
        if (component.destroyQueued || component.destroyed)
        {
            return;
        }

        if (world is null)
        {
            component.destroyed = true;
            components.Remove(component);
            return;
        }
        component.destroyQueued = true;
        world.QueueDestroy(component);
    }

    private void DestroyTemplate()
    {
        if (Transform.Parent is not null)
        {
            Transform.RemoveSibling(Transform.Parent.ChildList, Transform);
        }

        Transform.SetParentLink(null);
        MarkTreeDestroyed(this);
    }

    private static void MarkTreeDestroyed(SceneObject obj)
    {
        obj.destroyed = true;
        foreach (var c in obj.components)
        {
            c.destroyed = true;
        }

        foreach (var child in obj.Transform.ChildList)
        {
            MarkTreeDestroyed(child.Owner);
        }
    }

    internal void Reparent(Transform? newParent, bool keepWorldPosition)
    {
        if (destroyed)
        {
            throw new InvalidOperationException($"object '{Name}' is destroyed");
        }

        var me = Transform;
        if (newParent is not null && newParent.IsChildOf(me))
        {
            throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant");
        }

        var targetWorld = newParent is null ? world : newParent.Owner.world;
        if (world is not null && newParent is not null && targetWorld is null)
        {
            throw new InvalidOperationException($"'{Name}' lives in a world and cannot move under a template");
        }

        if (world is not null && targetWorld is not null && !ReferenceEquals(world, targetWorld))
        {
            throw new InvalidOperationException($"'{Name}' cannot move to another world");
        }

        var position = me.Position;
        var rotation = me.Rotation;
        var scale = me.LossyScale;

        DetachFromParent();
        me.SetParentLink(newParent);
        GameScene? targetScene;
        if (newParent is not null)
        {
            Transform.AddSibling(newParent.ChildList, me);
            targetScene = newParent.Owner.scene;
        }
        else
        {
            targetScene = targetWorld?.SceneForRoot(this);
            if (targetScene is not null)
            {
                Transform.AddSibling(targetScene.RootTransforms, me);
            }
        }
        if (targetWorld is not null && world is null)
        {
            SetWorld(this, targetWorld);
        }

        SetScene(this, targetScene);
        me.MarkDirty();

        if (keepWorldPosition)
        {
            me.Position = position;
            me.Rotation = rotation;
            var parentScale = newParent?.LossyScale ?? System.Numerics.Vector3.One;
            me.LocalScale = new System.Numerics.Vector3(
                Divide(scale.X, parentScale.X), Divide(scale.Y, parentScale.Y), Divide(scale.Z, parentScale.Z));
        }
        world?.RefreshActive(this);
    }

    private static float Divide(float a, float b) => b == 0 ? a : a / b;

    internal void DetachFromParent()
    {
        var me = Transform;
        if (me.Parent is not null)
        {
            Transform.RemoveSibling(me.Parent.ChildList, me);
        }
        else
            if (scene is not null)
            {
                Transform.RemoveSibling(scene.RootTransforms, me);
            }

        me.SetParentLink(null);
    }

    internal static void SetWorld(SceneObject obj, World world)
    {
        obj.world = world;
        foreach (var child in obj.Transform.ChildList)
        {
            SetWorld(child.Owner, world);
        }
    }

    internal static void SetScene(SceneObject obj, GameScene? scene)
    {
        obj.scene = scene;
        foreach (var child in obj.Transform.ChildList)
        {
            SetScene(child.Owner, scene);
        }
    }

    public override string ToString() => Name;
}
