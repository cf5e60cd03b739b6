/*
 * Keeps the awake and live state of components in step with the active flags of their object and
 * its ancestors. RefreshActive works out the wanted state and compares it with activeInHierarchy.
 * Turning on, MarkActive flags the tree and collects its components, then Wake and MakeLive run
 * over that list; turning off, MarkInactive calls MakeUnlive while it walks down. Hooks run in the
 * middle of this and may call back in, so Wake, MakeLive and MakeUnlive each test the state first
 * and set their flag before the hook.
 */
using QZ.Engine.Audio;
using QZ.Engine.Rendering;
using QZ.Engine.Scene;

namespace QZ.Engine;

// Waking, enabling and disabling components as objects enter and leave the active hierarchy.
public sealed partial class World
{
    /// Brings an object's tree in line with its flags: wakes and enables what became active,
    /// disables (and ends the tasks of) what became inactive.
    internal void RefreshActive(SceneObject obj)
    {
        var parent = obj.Transform.Parent;
        // A root has no parent to ask, so it counts as active only while it belongs to a scene.
        bool parentActive = parent is null ? obj.scene is not null : parent.Owner.activeInHierarchy;
        bool active = obj.activeSelf && parentActive && !obj.destroyed;
        if (active == obj.activeInHierarchy)
        {
            return;
        }

        if (active)
        {
            var woken = RentComponents();
            MarkActive(obj, woken);
            // Two passes, so each collected component has had its turn at Awake before the first
            // OnEnable runs. Both calls check the flags again, which skips a component that an
            // earlier hook switched off.
            foreach (var c in woken)
            {
                Wake(c);
            }

            foreach (var c in woken)
            {
                MakeLive(c);
            }

            ReturnComponents(woken);
        }
        else
        {
            MarkInactive(obj);
        }
    }

    private static void MarkActive(SceneObject obj, List<Component> woken)
    {
        // An object switched off by its own flag stops the walk, so everything below it stays
        // inactive.
        if (!obj.activeSelf || obj.destroyed)
        {
            return;
        }

        obj.activeInHierarchy = true;
        woken.AddRange(obj.components);
        foreach (var child in obj.Transform.ChildList)
        {
            MarkActive(child.Owner, woken);
        }
    }

    private void MarkInactive(SceneObject obj)
    {
        if (!obj.activeInHierarchy)
        {
            return;
        }

        // Cleared before the hooks, so MakeLive refuses this object's components if an OnDisable
        // enables one.
        obj.activeInHierarchy = false;
        // An OnDisable may add components or move children.
        var components = obj.components;
        // Count is read again on each turn, so a component added by a hook is visited too; a
        // foreach would throw once the list changed.
        for (int i = 0; i < components.Count; i++)
        {
            components[i].StopAllTasks();
            MakeUnlive(components[i]);
        }
        var children = obj.Transform.ChildList;
        if (children.Count == 0)
        {
            return;
        }

        var snapshot = RentTransforms();
        snapshot.AddRange(children);
        foreach (var child in snapshot)
        {
            // A child moved elsewhere by an OnDisable already took the state of its new place.
            if (ReferenceEquals(child.Parent, obj.Transform))
            {
                MarkInactive(child.Owner);
            }
        }
        ReturnTransforms(snapshot);
    }

    // Scratch lists for activation, rented so SetActive allocates nothing once warm; a hook that
    // activates more objects rents another.
    private readonly Stack<List<Component>> componentLists = new();
    private readonly Stack<List<Transform>> transformLists = new();

    private List<Component> RentComponents() => componentLists.Count > 0 ? componentLists.Pop() : new List<Component>();

    private void ReturnComponents(List<Component> list)
    {
        // Renters expect an empty list, and a pooled one must not keep components reachable.
        list.Clear();
        componentLists.Push(list);
    }

    private List<Transform> RentTransforms() => transformLists.Count > 0 ? transformLists.Pop() : new List<Transform>();

    private void ReturnTransforms(List<Transform> list)
    {
        list.Clear();
        transformLists.Push(list);
    }

    internal void RefreshNewComponent(SceneObject obj, Component component)
    {
        // On an inactive object the component stays asleep until MarkActive collects it.
        if (!obj.activeInHierarchy)
        {
            return;
        }

        Wake(component);
        MakeLive(component);
    }

    internal void RefreshComponent(Component c)
    {
        if (c.Enabled)
        {
            MakeLive(c);
        }
        else
        {
            MakeUnlive(c);
        }
    }

    private void Wake(Component c)
    {
        // Enabled is not tested: a disabled component on an active object still gets its Awake.
        if (c.awoken || c.destroyed || c.owner is not { activeInHierarchy: true })
        {
            return;
        }

        c.awoken = true;
        Guard(c, static c => c.RunAwake(), "Awake");
    }

    private void MakeLive(Component c)
    {
        if (c.live || !c.awoken || !c.Enabled || c.destroyed || c.owner is not { activeInHierarchy: true })
        {
            return;
        }

        // Set before OnEnable, so a hook that disables its own component finds it live and
        // MakeUnlive can undo the registration.
        c.live = true;
        var kinds = TickKindCache.Of(c.GetType());
        // The kinds are flags: a type with Frame and Late takes a slot in two lists.
        if ((kinds & TickKinds.Frame) != 0)
        {
            c.frameSlot = frameTicks.Add(c);
        }

        if ((kinds & TickKinds.Fixed) != 0)
        {
            c.fixedSlot = fixedTicks.Add(c);
        }

        if ((kinds & TickKinds.Late) != 0)
        {
            c.lateSlot = lateTicks.Add(c);
        }

        // A component disabled and enabled again before its start is still queued, and must not be
        // added twice.
        if (!c.started && !c.startQueued)
        {
            c.startQueued = true;
            pendingStarts.Add(c);
        }
        // OnLive comes before OnEnable and OnUnlive after OnDisable, so the two pairs nest.
        c.OnLive(this);
        Guard(c, static c => c.RunOnEnable(), "OnEnable");
    }

    private void MakeUnlive(Component c)
    {
        if (!c.live)
        {
            return;
        }

        c.live = false;
        // The lists need the old slots, so these calls come before the reset to -1. The kinds are
        // not looked up here, so Remove is also called for lists the component never joined.
        frameTicks.Remove(c.frameSlot);
        fixedTicks.Remove(c.fixedSlot);
        lateTicks.Remove(c.lateSlot);
        c.frameSlot = c.fixedSlot = c.lateSlot = -1;
        Guard(c, static c => c.RunOnDisable(), "OnDisable");
        c.OnUnlive(this);
    }

    internal void AddCamera(Camera camera) => cameras.Add(camera);

    internal void RemoveCamera(Camera camera) => cameras.Remove(camera);

    internal void AddRenderer(Rendering.Renderer renderer)
    {
        // The count before the add is the new index: with three renderers present, this one gets
        // slot 3. The stamp only grows, so a renderer added again draws a later stamp than before.
        renderer.renderSlot = renderers.Count;
        renderer.enableStamp = ++renderStamp;
        renderers.Add(renderer);
    }

    // Swap-remove: the draw order comes from each renderer's stamp, not from its place here.
    internal void RemoveRenderer(Rendering.Renderer renderer)
    {
        int slot = renderer.renderSlot;
        // As an unsigned number, -1 is larger than any count, so this one test also turns away a
        // renderer that was already removed.
        if ((uint)slot >= (uint)renderers.Count || !ReferenceEquals(renderers[slot], renderer))
        {
            return;
        }

        int last = renderers.Count - 1;
        if (slot != last)
        {
            // Removing B from A, B, C, D moves D into slot 1 and leaves A, D, C; D must learn its
            // new slot or its own removal would miss.
            renderers[slot] = renderers[last];
            renderers[slot].renderSlot = slot;
        }
        renderers.RemoveAt(last);
        renderer.renderSlot = -1;
    }

    internal void AddAudioSource(AudioSource source) => audioSources.Add(source);

    internal void RemoveAudioSource(AudioSource source) => audioSources.Remove(source);
}
