/*
 * Drives the lifecycle of objects and components and the phases of a frame, from static lists.
 * RefreshActive compares an object's flag with what it should be, Mark sets the flags of the
 * subtree, and Activate then wakes or disables the components. EnableComponent is where a
 * component enters the start queue and the update, late-update and GUI lists. Leaving one of those
 * three lists only empties a slot and sets a dirty flag, so callbacks can change them during a
 * pass; Compact closes the gaps afterwards. Lifecycle and frame callbacks run under a catch that
 * ends in Report, so one failing component does not stop the rest.
 */
namespace Engine;

/// <summary>
/// The live world: which scene new objects go to, the lifecycle of activation and destruction, and the per-frame
/// lists (first-frame queue, update and late-update lists, routines). One world per process; a new host resets it.
/// </summary>
internal static class Runtime
{
    private static readonly Stack<Scene> CreationStack = new();
    private static readonly List<Component> StartQueue = new();
    /// <summary>
    /// A component's index here is kept in its updateSlot, so it can be taken out without a search.
    /// Whatever moves an entry must rewrite that slot. The late and GUI lists work the same way.
    /// </summary>
    private static readonly List<Component?> Updaters = new();
    private static readonly List<Component?> LateUpdaters = new();
    private static readonly List<Component?> Guis = new();
    private static readonly List<Routine?> Routines = new();
    private static bool _updatersDirty, _lateDirty, _guiDirty, _routinesDirty;
    private static readonly Scene[] LiveScratch = new Scene[2];

    internal static Action<Exception, string>? errorHandler;

    internal static Scene CreationScene => CreationStack.Count > 0 ? CreationStack.Peek() : Scenes.Active;

    /// <summary>
    /// Scopes must be disposed innermost first, as Dispose pops whatever scene is on top.
    /// </summary>
    internal static IDisposable BuildIn(Scene scene)
    {
        CreationStack.Push(scene);
        return new PopScope();
    }

    private sealed class PopScope : IDisposable
    {
        private bool _done;
        public void Dispose()
        {
            // A second Dispose would pop the scene of an enclosing scope.
            if (_done) return;
            _done = true;
            CreationStack.Pop();
        }
    }

    /// <summary>
    /// Hands out one shared array, refilled on each call, so a lookup allocates nothing; read it at
    /// once and do not keep it.
    /// </summary>
    internal static Scene[] LiveScenes()
    {
        LiveScratch[0] = Scenes.Active;
        LiveScratch[1] = Scenes.Kept;
        return LiveScratch;
    }

    /// <summary>
    /// Empties the lists without calling OnDisable or OnDestroy on what is still in them;
    /// errorHandler stays set.
    /// </summary>
    internal static void Reset()
    {
        CreationStack.Clear();
        StartQueue.Clear();
        Updaters.Clear();
        LateUpdaters.Clear();
        Guis.Clear();
        Routines.Clear();
        _updatersDirty = _lateDirty = _guiDirty = _routinesDirty = false;
        Scenes.ResetState();
    }

    // ----- activation -----

    /// <summary>Recomputes active-in-hierarchy under <paramref name="obj"/> and runs the lifecycle calls that follow.</summary>
    internal static void RefreshActive(SceneObject obj)
    {
        // A root counts as having an active parent. An object whose own flag is on still gets
        // false below an inactive parent, or in a scene that is not live.
        bool parentActive = obj.Transform.Parent is null || obj.Transform.Parent.SceneObject.activeInHierarchy;
        bool target = parentActive && obj.ActiveSelfFlag && obj.scene.IsLive && !obj.IsDestroyed;
        // Below an inactive object only children still marked active need a visit; below an active
        // one each child may have to be turned on.
        if (target == obj.activeInHierarchy)
        {
            // Children may still differ (an object moved between scenes or parents), so walk them.
            var children = obj.Transform.Children;
            // Callbacks below may reparent children, so walk by index and re-check the bound.
            for (int i = 0; i < children.Count; i++)
                if (target || children[i].SceneObject.activeInHierarchy) RefreshActive(children[i].SceneObject);
            return;
        }

        var changed = ChangedLists.Count > 0 ? ChangedLists.Pop() : new List<SceneObject>();
        try
        {
            Activate(obj, target, changed);
        }
        finally
        {
            changed.Clear();
            ChangedLists.Push(changed);
        }
    }

    // Activation can nest (an Awake that activates another object), so each level takes its own scratch list.
    private static readonly Stack<List<SceneObject>> ChangedLists = new();

    /// <summary>
    /// Flags change for the whole subtree before the first callback, so an Awake sees its
    /// relatives' new state. Mark lists parents before children, and the callbacks run in that
    /// order.
    /// </summary>
    private static void Activate(SceneObject obj, bool target, List<SceneObject> changed)
    {
        // The canvases around it walk what is shown; one that is itself shown or hidden lays out as it is enabled.
        Canvas.LayoutChanged(obj);
        Mark(obj, target, changed);
        foreach (var o in changed)
        {
            if (o.activeInHierarchy != target || o.IsDestroyed) continue; // flipped back by an earlier callback
            var list = o.ComponentList;
            // Walked by index because a callback may add components. One added to an active object
            // has been woken by AddComponent already, and AwakeAndEnable then finds nothing left
            // to do.
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (c.IsDestroyed) continue;
                if (target)
                {
                    // An earlier component's callback may have deactivated the object; the
                    // remaining ones then stay asleep.
                    if (!o.activeInHierarchy) break;
                    AwakeAndEnable(c);
                }
                else
                {
                    // Routines are stopped even on a component that is not live, and after
                    // OnDisable, so one started there ends too.
                    if (c.live) DisableComponent(c);
                    c.StopAllRoutines();
                }
            }
        }
    }

    /// <summary>
    /// Runs no callbacks, so the child lists hold still. Activating P with children A (own flag on)
    /// and B (own flag off) lists P and A, and leaves B and everything under it inactive.
    /// </summary>
    private static void Mark(SceneObject obj, bool target, List<SceneObject> changed)
    {
        if (target && (!obj.ActiveSelfFlag || obj.IsDestroyed)) return;
        if (obj.activeInHierarchy == target) return;
        obj.activeInHierarchy = target;
        changed.Add(obj);
        foreach (var child in obj.Transform.Children) Mark(child.SceneObject, target, changed);
    }

    internal static void AwakeAndEnable(Component c)
    {
        if (!c.awoken)
        {
            // Set before the call, so an Awake that leads back here does not run twice, and one
            // that throws is not tried again.
            c.awoken = true;
            Invoke(c, static x => x.Awake(), "Awake");
        }
        // Checked after Awake, which may itself have disabled or destroyed the component or
        // deactivated its object.
        if (c.Enabled && !c.IsDestroyed && !c.live && c.SceneObject.activeInHierarchy) EnableComponent(c);
    }

    internal static void EnableComponent(Component c)
    {
        if (c.live || c is Transform) return;
        c.live = true;
        if (Canvas.Lays(c)) Canvas.LayoutChanged(c.SceneObject);
        // The lists are joined before OnEnable runs, so an OnEnable that disables its own
        // component finds the slots to clear.
        var (update, late, gui) = c.Overrides();
        if (update) { c.updateSlot = Updaters.Count; Updaters.Add(c); }
        if (late) { c.lateSlot = LateUpdaters.Count; LateUpdaters.Add(c); }
        if (gui) { c.guiSlot = Guis.Count; Guis.Add(c); }
        // The started flag survives disabling, so Start runs once in a component's life;
        // startQueued prevents a second entry when it is toggled before the queue runs.
        if (!c.started && !c.startQueued) { c.startQueued = true; StartQueue.Add(c); }
        Invoke(c, static x => x.OnEnable(), "OnEnable");
    }

    internal static void DisableComponent(Component c)
    {
        if (!c.live) return;
        c.live = false;
        if (Canvas.Lays(c)) Canvas.LayoutChanged(c.SceneObject);
        // The entry is nulled, not removed, because a pass may be walking the list by index; -1
        // means not listed.
        if (c.updateSlot >= 0) { Updaters[c.updateSlot] = null; c.updateSlot = -1; _updatersDirty = true; }
        if (c.lateSlot >= 0) { LateUpdaters[c.lateSlot] = null; c.lateSlot = -1; _lateDirty = true; }
        if (c.guiSlot >= 0) { Guis[c.guiSlot] = null; c.guiSlot = -1; _guiDirty = true; }
        Invoke(c, static x => x.OnDisable(), "OnDisable");
    }

    // ----- destruction -----

    internal static void DestroyObject(SceneObject obj)
    {
        if (obj.ActiveInHierarchy)
        {
            // With its own flag off the target is false whatever the parent is, so OnDisable
            // reaches the active subtree before anything is marked destroyed.
            obj.SetActiveSelfSilently(false);
            RefreshActive(obj);
        }
        DestroyTree(obj);
        obj.Transform.DetachSilently();
    }

    /// <summary>
    /// Works from the leaves up: children are destroyed before the object's own components hear
    /// OnDestroy.
    /// </summary>
    private static void DestroyTree(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        // The children and components are walked over a copy, as OnDestroy may change either list; the copies are
        // rented, so destroying makes nothing.
        var children = obj.Transform.Children;
        int count = children.Count;
        // A rented array can be longer than asked for, so the loops go by count, not by its
        // length.
        var kids = System.Buffers.ArrayPool<Transform>.Shared.Rent(Math.Max(count, 1));
        for (int i = 0; i < count; i++) kids[i] = children[i];
        try
        {
            for (int i = 0; i < count; i++) DestroyTree(kids[i].SceneObject);
        }
        finally { System.Buffers.ArrayPool<Transform>.Shared.Return(kids, clearArray: true); }
        // Set before the OnDestroy calls, so a nested destroy of this object returns at once and
        // AddComponent on it throws.
        obj.IsDestroyed = true;
        var list = obj.ComponentList;
        count = list.Count;
        var components = System.Buffers.ArrayPool<Component>.Shared.Rent(Math.Max(count, 1));
        list.CopyTo(components);
        try
        {
            for (int i = 0; i < count; i++)
            {
                var c = components[i];
                if (c.IsDestroyed) continue;
                c.StopAllRoutines();
                c.IsDestroyed = true;
                // A component that never woke gets no OnDestroy.
                if (c.awoken && c is not Transform) Invoke(c, static x => x.OnDestroy(), "OnDestroy");
            }
        }
        finally { System.Buffers.ArrayPool<Component>.Shared.Return(components, clearArray: true); }
    }

    /// <summary>
    /// Not for a Transform: SceneObject.Destroy turns that into destroying the whole object.
    /// OnDestroy runs while the component is still in its object's list, though lookups already
    /// skip it as destroyed.
    /// </summary>
    internal static void DestroyComponent(Component c)
    {
        if (c.live) DisableComponent(c);
        c.StopAllRoutines();
        c.IsDestroyed = true;
        if (c.awoken) Invoke(c, static x => x.OnDestroy(), "OnDestroy");
        c.SceneObject.RemoveComponent(c);
    }

    // ----- scenes and copies -----

    internal static void MoveToScene(SceneObject root, Scene scene)
    {
        if (ReferenceEquals(root.scene, scene)) return;
        root.scene.RemoveRoot(root);
        SetSceneRecursive(root, scene);
        scene.AddRoot(root);
        // Comes last because it reads the scene of each object: entering a live scene is what
        // turns the objects on.
        RefreshActive(root);
    }

    internal static void SetSceneRecursive(SceneObject obj, Scene scene)
    {
        obj.scene = scene;
        foreach (var child in obj.Transform.Children) SetSceneRecursive(child.SceneObject, scene);
    }

    internal static SceneObject Instantiate(SceneObject original, Transform? parent)
    {
        SceneObject copy;
        // The scope must close before Place, which reads CreationScene and would otherwise get the
        // staging scene again. The name is also set before Place, so Awake sees it.
        using (BuildIn(Scenes.Staging))
        {
            copy = original.Template is not null ? original.Template.BuildDetached() : ShallowCopy.Of(original);
        }
        copy.Name = original.Name;
        Place(copy, parent);
        return copy;
    }

    /// <summary>Moves a finished object out of the staging area into the world, which wakes it up.</summary>
    internal static void Place(SceneObject staged, Transform? parent)
    {
        if (parent is not null)
        {
            staged.Transform.SetParent(parent, keepWorld: false);
        }
        else
        {
            // Inside an enclosing BuildIn scope this is that scope's scene, not the active one.
            MoveToScene(staged, CreationScene);
        }
    }

    // ----- frame phases -----

    internal static void RunStarts()
    {
        // Components enabled by a Start call start in the same phase.
        for (int i = 0; i < StartQueue.Count; i++)
        {
            var c = StartQueue[i];
            // Cleared before the checks, so a component skipped here for being disabled can queue
            // again when it is next enabled.
            c.startQueued = false;
            if (c.IsDestroyed || c.started || !c.live) continue;
            c.started = true;
            Invoke(c, static x => x.Start(), "Start");
        }
        StartQueue.Clear();
    }

    internal static void RunUpdates()
    {
        // The count is fixed up front: components enabled during the pass are appended and wait
        // for the next one.
        int count = Updaters.Count;
        for (int i = 0; i < count; i++)
        {
            var c = Updaters[i];
            if (c is null || !c.started) continue;
            try { c.Update(); }
            catch (Exception e) { Report(e, c, "Update"); }
        }
        Compact(Updaters, ref _updatersDirty, Slot.Update);
    }

    internal static void RunLateUpdates()
    {
        int count = LateUpdaters.Count;
        for (int i = 0; i < count; i++)
        {
            var c = LateUpdaters[i];
            if (c is null || !c.started) continue;
            try { c.LateUpdate(); }
            catch (Exception e) { Report(e, c, "LateUpdate"); }
        }
        Compact(LateUpdaters, ref _lateDirty, Slot.Late);
        Compact(Guis, ref _guiDirty, Slot.Gui); // headless, the pass may never run to do it
    }

    /// <summary>The immediate-mode pass: every live component with an OnGUI, in the order they were enabled.</summary>
    internal static void RunGui()
    {
        int count = Guis.Count;
        for (int i = 0; i < count; i++)
        {
            var c = Guis[i];
            if (c is null) continue;
            try { c.OnGUI(); }
            catch (Exception e) { Report(e, c, "OnGUI"); }
        }
        Compact(Guis, ref _guiDirty, Slot.Gui);
    }

    private enum Slot { Update, Late, Gui }

    /// <summary>
    /// Slides the live entries down in order and rewrites their slots. For A, null, B: A keeps slot
    /// 0, B moves from 2 to 1, and the one leftover entry is cut off. Must not run inside a pass,
    /// as entries would shift under its index.
    /// </summary>
    private static void Compact(List<Component?> list, ref bool dirty, Slot slot)
    {
        if (!dirty) return;
        dirty = false;
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var c = list[r];
            if (c is null) continue;
            switch (slot)
            {
                case Slot.Update: c.updateSlot = w; break;
                case Slot.Late: c.lateSlot = w; break;
                default: c.guiSlot = w; break;
            }
            list[w++] = c;
        }
        list.RemoveRange(w, list.Count - w);
    }

    internal static void AddRoutine(Routine r) => Routines.Add(r);
    internal static void RoutineFinished() => _routinesDirty = true;

    internal static void RunRoutines()
    {
        // Routines started during the pass are appended beyond this count, so this loop does not
        // step them.
        int count = Routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = Routines[i];
            if (r is null) continue;
            if (r.IsRunning && r.ReadyToResume()) r.Step();
            if (!r.IsRunning)
            {
                // Emptied along with the release: a later Step in this pass may rent the same
                // object and append it, and the old slot would then refer to it as well.
                Routines[i] = null;
                r.Release();
            }
        }
        if (!_routinesDirty && Routines.Count == count) return;
        _routinesDirty = false;
        int w = 0;
        for (int k = 0; k < Routines.Count; k++)
        {
            var r = Routines[k];
            if (r is null) continue;
            // Catches routines stopped after the first loop had passed their slot, or started and
            // finished during it.
            if (!r.IsRunning)
            {
                r.Release();
                continue;
            }
            Routines[w++] = r;
        }
        Routines.RemoveRange(w, Routines.Count - w);
    }

    /// <summary>
    /// Finished routines can stay listed until the next pass, so only running ones count.
    /// </summary>
    internal static int RoutineCount
    {
        get
        {
            int n = 0;
            foreach (var r in Routines) if (r is { IsRunning: true }) n++;
            return n;
        }
    }

    /// <summary>Calls into game code: a failure is logged and reported, never thrown into the frame loop.</summary>
    internal static void Invoke(Component c, Action<Component> call, string what)
    {
        try { call(c); }
        catch (Exception e) { Report(e, c, what); }
    }

    internal static void Report(Exception e, Component? c, string what)
    {
        // Gives for example "Door.Update on 'Gate'", or just the given text when no component is
        // involved.
        var where = c is null ? what : $"{c.GetType().Name}.{what} on '{c.Name}'";
        Log.Error($"{where} failed: {e}");
        errorHandler?.Invoke(e, where);
    }

    /// <summary>
    /// Roots and components are walked over copies, so the action may create or destroy objects;
    /// live is read just before each call, so a component disabled by an earlier one is passed
    /// over.
    /// </summary>
    internal static void ForEachActiveComponent(Action<Component> action)
    {
        foreach (var scene in new[] { Scenes.Active, Scenes.Kept })
            foreach (var root in scene.RootList.ToArray())
                foreach (var c in root.GetComponentsInChildren<Component>())
                    if (c.live) action(c);
    }
}
