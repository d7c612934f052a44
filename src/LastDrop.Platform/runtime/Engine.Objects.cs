using System.Numerics;
using LastDrop.Platform.Scenes;

namespace LastDrop.Platform.Runtime;

/// <summary>Objects and components: instantiating, registering, running creation steps, and destroying at the end of a frame.</summary>
public sealed partial class Engine
{
    /// <summary>
    /// Instantiates a template with no parent at a world position and rotation. The new
    /// components' creation steps run at once; their start steps before their next frame.
    /// </summary>
    public SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation)
    {
        ArgumentNullException.ThrowIfNull(template);
        return SceneBuilder.Instantiate(this, template, position, rotation);
    }

    /// <summary>Creates an empty object (for code that builds scenery at run time).</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var obj = new SceneObject(this, name);
        obj.AttachUnder(parent);
        return obj;
    }

    /// <summary>Asks for an object's destruction, carried out at the end of the current frame.</summary>
    public void Destroy(SceneObject obj)
    {
        if (obj.IsDestroyed || obj.IsDestroyPending)
        {
            return;
        }

        // The flag keeps a second request in the same frame from queuing the object twice.
        obj.IsDestroyPending = true;
        _pendingDestroy.Add(obj);
    }

    /// <summary>
    /// Takes an object and everything under it out of the scene now, not at the end of the frame:
    /// for a creation step that drops objects its scene listed before they are created, so their
    /// own creation and start steps never run.
    /// </summary>
    public void DestroyAtOnce(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (obj.IsDestroyed)
        {
            return;
        }

        (obj.Parent is null ? _roots : obj.Parent.ChildList).RemoveReference(obj);
        DestroyNow(obj, traced: true);
        DropDestroyed(_components);
        DropDestroyed(_physicsSteppers);
        DropDestroyed(_frameSteppers);
        foreach (var index in _indexList)
        {
            index.RemoveDestroyed();
        }
    }

    internal void AddRoot(SceneObject obj) => _roots.Add(obj);

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

    // The steps come from the component type's binding, which the build wrote from what it overrides.
    internal void Register(Component component, ComponentSteps steps)
    {
        _components.Add(component);
        if ((steps & ComponentSteps.Physics) != 0)
        {
            _physicsSteppers.Add(component);
        }

        if ((steps & ComponentSteps.Frame) != 0)
        {
            _frameSteppers.Add(component);
        }

        component.StepsWhilePaused = (steps & ComponentSteps.WhilePaused) != 0;
        component.StepsWhileHeld = (steps & ComponentSteps.WhileHeld) != 0;

        for (int i = 0; i < _indexList.Count; i++)
        {
            _indexList[i].TryAdd(component);
        }
    }

    internal void RunCreation(Component component)
    {
        if (component.Created || component.IsDestroyed)
        {
            return;
        }

        // Set before the call, so a nested request cannot run the creation step twice. A step that
        // throws is logged, and the component still goes on to its start queue.
        component.Created = true;
        try
        {
            component.OnCreate();
        }
        catch (Exception ex)
        {
            ReportFailure(component, "creation step", ex);
        }

        _pendingStart.Add(component);
    }

    internal void ReportFailure(Component component, string step, Exception ex)
    {
        // A destroyed component is named by its type alone, without reading its object's path.
        string where = component.IsDestroyed ? component.GetType().Name : $"{component.GetType().Name} on '{component.Object.Path}'";
        Log.Error($"{where}: {step} failed: {ex.GetType().Name}: {ex.Message}");
    }

    private void CarryOutDestruction()
    {
        if (_pendingDestroy.Count == 0)
        {
            return;
        }

        // The count is read again on each pass, so objects queued by a destruction step during the
        // loop are handled in this same sweep.
        for (int i = 0; i < _pendingDestroy.Count; i++)
        {
            var obj = _pendingDestroy[i];
            // An object may already have gone down with an ancestor queued before it.
            if (obj.IsDestroyed)
            {
                continue;
            }

            (obj.Parent is null ? _roots : obj.Parent.ChildList).RemoveReference(obj);

            DestroyNow(obj, traced: true);
        }

        _pendingDestroy.Clear();
        DropDestroyed(_components);
        DropDestroyed(_physicsSteppers);
        DropDestroyed(_frameSteppers);
        foreach (var index in _indexList)
        {
            index.RemoveDestroyed();
        }
    }

    /// <summary>
    /// Removes destroyed components, keeping the order. A loop instead of a predicate: the first
    /// pickup of a race would otherwise make each list type's delegate mid-race.
    /// </summary>
    private static void DropDestroyed<T>(List<T> list)
        where T : Component
    {
        int kept = 0;
        for (int i = 0; i < list.Count; i++)
        {
            if (!list[i].IsDestroyed)
            {
                list[kept++] = list[i];
            }
        }

        // With A, destroyed B and C, the loop leaves A, C, C and kept at 2, so one trailing entry
        // is cut.
        list.RemoveRange(kept, list.Count - kept);
    }

    private void DestroyNow(SceneObject obj, bool traced)
    {
        // Children go before their parent's own components, and untraced, so one request raises
        // one destroyed event for the whole subtree.
        foreach (var child in obj.ChildList)
        {
            DestroyNow(child, traced: false);
        }

        foreach (var c in obj.ComponentList)
        {
            if (c.IsDestroyed)
            {
                continue;
            }

            try
            {
                c.OnDestroyed();
            }
            catch (Exception ex)
            {
                ReportFailure(c, "destruction", ex);
            }

            // Set only after the step, so a failure report can still give the object's path.
            c.IsDestroyed = true;
        }

        obj.IsDestroyed = true;
        obj.IsDestroyPending = false;
        if (traced)
        {
            Events.Destroyed(obj);
        }
    }
}
