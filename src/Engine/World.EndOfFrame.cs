/*
 * Applies the changes that were put off while the frame ran. EndFrame first calls Destroy on
 * objects whose delay has run out, then FlushDestroyed drains both queues through the DestroyNow
 * methods, and SwitchScene replaces ActiveScene if a name is pending. The tick lists are compacted
 * last, because the earlier steps take components out of them.
 */
using QZ.Engine.Scene;
using QZ.Engine.Time;

namespace QZ.Engine;

// What happens at the end of a frame: destruction, the scene switch, sweeping the tick lists.
public sealed partial class World
{
    internal void QueueDestroy(SceneObject obj) => destroyObjects.Add(obj);

    internal void QueueDestroy(Component component) => destroyComponents.Add(component);

    internal void DestroyLater(SceneObject obj, double delaySeconds) =>
        destroyLater.Add((obj, Time.Now + delaySeconds));

    private void EndFrame()
    {
        QueueDueDestroys();
        FlushDestroyed();
        if (pendingSceneName is not null)
        {
            SwitchScene();
        }

        // Compacting can move entries, so each new slot is written back for MakeUnlive to use
        // later.
        frameTicks.Compact(static (c, slot) => c.frameSlot = slot);
        fixedTicks.Compact(static (c, slot) => c.fixedSlot = slot);
        lateTicks.Compact(static (c, slot) => c.lateSlot = slot);
    }

    private void QueueDueDestroys()
    {
        // Runs backwards because RemoveAt shifts only the entries behind i, which were already
        // visited.
        for (int i = destroyLater.Count - 1; i >= 0; i--)
        {
            var (obj, at) = destroyLater[i];
            // An object already being destroyed leaves the list without waiting for its time.
            if (Time.Now + WorldTime.Epsilon < at && !obj.IsDestroying)
            {
                continue;
            }

            obj.Destroy();
            destroyLater.RemoveAt(i);
        }
    }

    private void FlushDestroyed()
    {
        // OnDestroy may destroy more; keep going until nothing is queued.
        while (destroyObjects.Count > 0 || destroyComponents.Count > 0)
        {
            // Count is read on each turn, so components queued by a hook in this loop are handled
            // before the Clear; those queued while objects go wait for the next round.
            for (int i = 0; i < destroyComponents.Count; i++)
            {
                DestroyNow(destroyComponents[i]);
            }

            destroyComponents.Clear();
            for (int i = 0; i < destroyObjects.Count; i++)
            {
                DestroyNow(destroyObjects[i]);
            }

            destroyObjects.Clear();
        }
    }

    private void DestroyNow(Component c)
    {
        if (c.destroyed)
        {
            return;
        }

        MakeUnlive(c);
        c.StopAllTasks();
        // A component that never woke gets no OnDestroy.
        if (c.awoken)
        {
            Guard(c, static c => c.RunOnDestroy(), "OnDestroy");
        }

        c.destroyed = true;
        c.owner?.components.Remove(c);
    }

    private void DestroyNow(SceneObject obj)
    {
        if (obj.destroyed)
        {
            return;
        }

        // OnDisable hooks run while the tree is still whole. The tree is collected only
        // afterwards, so a child that a hook moved elsewhere is spared.
        MarkInactive(obj);
        var tree = new List<SceneObject>();
        CollectTree(obj, tree);
        foreach (var o in tree)
        {
            // The whole tree is marked before the first OnDestroy, so no hook can make part of it
            // active again.
            o.destroyed = true;
            o.activeInHierarchy = false;
        }
        foreach (var o in tree)
        {
            // An OnDestroy may add components; those are destroyed with the rest.
            for (int i = 0; i < o.components.Count; i++)
            {
                var c = o.components[i];
                if (c.destroyed)
                {
                    continue;
                }

                c.StopAllTasks();
                if (c.awoken)
                {
                    Guard(c, static c => c.RunOnDestroy(), "OnDestroy");
                }

                c.destroyed = true;
            }
        }
        obj.DetachFromParent();
        foreach (var o in tree)
        {
            // Cleared last, so the scene can still be reached during OnDestroy.
            o.scene = null;
        }
    }

    private static void CollectTree(SceneObject obj, List<SceneObject> into)
    {
        // Parents go in before their children, which is also the order of their OnDestroy calls.
        into.Add(obj);
        foreach (var child in obj.Transform.ChildList)
        {
            CollectTree(child.Owner, into);
        }
    }

    private void SwitchScene()
    {
        var name = pendingSceneName!;
        var build = pendingSceneBuild;
        // Cleared before any hook or build runs, so a switch requested by one of them is kept for
        // the next EndFrame.
        pendingSceneName = null;
        pendingSceneBuild = null;
        var old = ActiveScene;
        var roots = old.RootTransforms.ToArray();
        foreach (var root in roots)
        {
            DestroyNow(root.Owner);
        }

        // Handles what the OnDestroy hooks queued while the old scene is still ActiveScene.
        FlushDestroyed();
        ActiveScene = new GameScene(name);
        try
        {
            // If the build throws, the partly built scene stays active and SceneLoaded is still
            // raised.
            build?.Invoke(ActiveScene);
        }
        catch (Exception e)
        {
            Log.Error($"building scene '{name}' failed: {e}");
        }
        try
        {
            SceneLoaded?.Invoke(ActiveScene);
        }
        catch (Exception e)
        {
            Log.Error($"a listener of scene '{name}' failed: {e}");
        }
    }
}
