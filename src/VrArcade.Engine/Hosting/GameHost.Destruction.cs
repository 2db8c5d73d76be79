/*
 * Destroys scene objects and components in two stages. Destroy only queues the target and
 * withdraws it from physics; ProcessDestroys later carries out what is queued or has come due.
 * DestroyNow stops routines, disables, calls the destruction hook and sets IsDestroyed, then
 * unlinks the target from its owner. CompactIfNeeded finally purges the host's component lists,
 * which may hold destroyed entries until then. A scene switch skips the queues: it calls
 * DestroyNow on each root and then compacts.
 */
using VrArcade.Engine.Scene;

namespace VrArcade.Engine.Hosting;

public sealed partial class GameHost
{
    private readonly List<SceneObject> _destroyQueue = new();
    private readonly List<Component> _componentDestroyQueue = new();
    private readonly List<(SceneObject Target, long AtTicks)> _delayedDestroys = new();

    /// <summary>Destroys a scene object with everything under it at the end of the frame, or <paramref name="delaySeconds"/> of game time from now.</summary>
    public void Destroy(SceneObject sceneObject, float delaySeconds = 0f)
    {
        if (sceneObject.IsDestroyed)
        {
            return;
        }
        if (delaySeconds > 0f)
        {
            // The target stays in physics until its time comes; ProcessDestroys withdraws it then.
            _delayedDestroys.Add((sceneObject, Time.NowTicks + GameTime.ToTicks(delaySeconds)));
        }
        else
        {
            _destroyQueue.Add(sceneObject);
            Physics.Withdraw(sceneObject);
        }
    }

    /// <summary>Removes one component at the end of the frame.</summary>
    public void Destroy(Component component)
    {
        if (!component.IsDestroyed)
        {
            _componentDestroyQueue.Add(component);
            Physics.Withdraw(component);
        }
    }

    private void ProcessDestroys()
    {
        // Walks backwards because RemoveAt shifts only the entries behind i, which have been
        // visited already.
        for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
        {
            (SceneObject target, long at) = _delayedDestroys[i];
            // Something else destroyed the target before its delay ran out.
            if (target.IsDestroyed)
            {
                _delayedDestroys.RemoveAt(i);
            }
            else if (Time.NowTicks >= at)
            {
                _delayedDestroys.RemoveAt(i);
                _destroyQueue.Add(target);
                Physics.Withdraw(target);
            }
        }
        // Destruction hooks may queue more destruction; it happens in this same pass.
        for (int i = 0; i < _componentDestroyQueue.Count; i++)
        {
            DestroyNow(_componentDestroyQueue[i]);
        }
        _componentDestroyQueue.Clear();
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            DestroyNow(_destroyQueue[i]);
        }
        _destroyQueue.Clear();
        CompactIfNeeded();
    }

    private void DestroyNow(Component component)
    {
        // IsDestroyed stays false while a target is queued, so the same one can be queued twice;
        // the second turn ends here.
        if (component.IsDestroyed)
        {
            return;
        }
        Routines.StopAll(component);
        if (component.EnabledNotified)
        {
            Disable(component);
        }
        // A component whose creation never ran gets no destruction hook.
        if (component.Created)
        {
            CallLifecycle(component, Lifecycle.Destroyed);
        }
        // Set after the hooks, so that they still see the component as live.
        component.IsDestroyed = true;
        component.SceneObject.RemoveComponent(component);
        _anyDestroyed = true;
    }

    internal void DestroyNow(SceneObject sceneObject)
    {
        if (sceneObject.IsDestroyed)
        {
            return;
        }
        // An object without a parent is listed as a root of its scene, so the parent decides where
        // to unlink it. Only the top of the tree is unlinked; the objects below go with it.
        Transform? parent = sceneObject.Transform.Parent;
        DestroyTree(sceneObject);
        if (parent is not null)
        {
            parent.DetachDestroyedChild(sceneObject.Transform);
        }
        else
        {
            sceneObject.Scene.RemoveRoot(sceneObject);
        }
    }

    /// <summary>
    /// Works from the bottom up: the hooks of children run before those of their parent. It leaves
    /// the component list as it is, since the whole object goes.
    /// </summary>
    private void DestroyTree(SceneObject sceneObject)
    {
        foreach (Transform child in sceneObject.Transform.Children)
        {
            DestroyTree(child.SceneObject);
        }
        Routines.StopAllOn(sceneObject);
        IReadOnlyList<Component> components = sceneObject.Components;
        // Disables every component before the first destruction hook runs: with A and B the order
        // is disable A, disable B, destroy A, destroy B.
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (c.EnabledNotified)
            {
                Disable(c);
            }
        }
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (c.Created && !c.IsDestroyed)
            {
                CallLifecycle(c, Lifecycle.Destroyed);
            }
            c.IsDestroyed = true;
        }
        sceneObject.IsDestroyed = true;
        _anyDestroyed = true;
    }

    private void CompactIfNeeded()
    {
        // Spares frames without destruction the scan of all these lists.
        if (!_anyDestroyed)
        {
            return;
        }
        _anyDestroyed = false;
        // RemoveAll keeps the order of the rest.
        _all.RemoveAll(static c => c.IsDestroyed);
        _frameHooks.RemoveAll(static c => c.IsDestroyed);
        _lateFrameHooks.RemoveAll(static c => c.IsDestroyed);
        _fixedHooks.RemoveAll(static c => c.IsDestroyed);
        _pendingStart.RemoveAll(static c => c.IsDestroyed);
        _batchCreated.RemoveAll(static c => c.IsDestroyed);
        foreach (TypedComponentIndex index in _typedIndexList)
        {
            index.Compact();
        }
    }
}
