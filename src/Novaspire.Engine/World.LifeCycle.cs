namespace Novaspire.Engine;

// The components' life cycle: creation, activation, start and the update passes.
public sealed partial class World
{
    // The behaviours with Update / FixedUpdate whose callbacks are on (enabled, awake, on an active object), in
    // order of adding: the passes walk these, not the pooled majority.
    private readonly ActiveList<Behaviour> _update = new(256, ActiveLists.Update);
    private readonly ActiveList<Behaviour> _fixed = new(256, ActiveLists.FixedUpdate);
    private readonly List<Behaviour> _gui = new(64);
    private readonly List<Behaviour> _afterRender = new(16);
    private List<Behaviour> _pendingStart = new(256);
    private List<Behaviour> _pendingStartNext = new(256);
    private bool _listsDirty;

    // ---- Life cycle ----

    internal void OnComponentAdded(Component c)
    {
        var go = c.gameObject;
        if (_recording != null && ReferenceEquals(go.copy, _recording)) _recording.added.Add(c);
        if (c is Behaviour b) b.callbacks = CallbackInspector.For(b);
        if (go.id == 0) return; // a spare's part: enlisted when it is handed out
        Enlist(c);
        if (go.awakeDone && go.activeInHierarchyCached) ActivateComponent(c);
    }

    /// <summary>A new component's place in the orders and in the GUI and after-render lists.</summary>
    private void Enlist(Component c)
    {
        if (c is not Behaviour b) return;
        ActiveLists.Register(b);
        if ((b.callbacks & CallbackMask.OnGUI) != 0) _gui.Add(b);
        if ((b.callbacks & CallbackMask.AfterRender) != 0) _afterRender.Add(b);
    }

    private void ActivateComponent(Component c)
    {
        if (c is Behaviour b)
        {
            if (!b.awakeCalled)
            {
                b.awakeCalled = true;
                c.EngineAwake();
                Safe(b, static x => x.Awake(), "Awake");
            }
            c.EngineActivated();
            if (b.enabled && !b.gameObject.IsDestroyed && b.gameObject.activeInHierarchyCached) EnableBehaviour(b);
        }
        else
        {
            if (!c.awoken)
            {
                c.awoken = true;
                c.EngineAwake();
            }
            c.EngineActivated();
        }
    }

    private void EnableBehaviour(Behaviour b)
    {
        if (b.enabledCallbackState) return;
        b.enabledCallbackState = true;
        ListForPasses(b, true);
        Safe(b, static x => x.OnEnable(), "OnEnable");
        if (!b.startCalled && !b.startQueued)
        {
            b.startQueued = true;
            _pendingStart.Add(b);
        }
    }

    private void DisableBehaviour(Behaviour b)
    {
        if (!b.enabledCallbackState) return;
        b.enabledCallbackState = false;
        ListForPasses(b, false);
        Safe(b, static x => x.OnDisable(), "OnDisable");
    }

    private void ListForPasses(Behaviour b, bool on)
    {
        if ((b.callbacks & CallbackMask.Update) != 0) _update.Set(b, on);
        if ((b.callbacks & CallbackMask.FixedUpdate) != 0) _fixed.Set(b, on);
    }

    /// <summary>
    /// One FixedUpdate or Update pass: in order of adding, every behaviour whose callbacks are on when its turn
    /// comes and whose start has run; one added during the pass waits for the next. A callback that switches others
    /// on or off changes the list, so the walk goes on after the one just called.
    /// </summary>
    private static void RunPass(ActiveList<Behaviour> list, bool fixedStep)
    {
        long limit = ActiveLists.NextOrder;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b.activeOrder >= limit) break;
            if (!b.startCalled) continue;
            int version = list.version;
            if (fixedStep) Safe(b, static x => x.FixedUpdate(), "FixedUpdate");
            else Safe(b, static x => x.Update(), "Update");
            if (list.version != version) i = list.IndexAfter(b.activeOrder) - 1;
        }
    }

    internal void OnEnabledChanged(Component c)
    {
        var go = c.gameObject;
        if (!go.awakeDone || go.IsDestroyed || !go.activeInHierarchyCached) return;
        if (c is Behaviour b)
        {
            if (!b.awakeCalled) return;
            if (b.enabled) EnableBehaviour(b);
            else DisableBehaviour(b);
        }
        else if (c.enabled) c.EngineActivated();
        else c.EngineDeactivated();
    }

    internal void PropagateActive(GameObject go, bool active)
    {
        if (go.activeInHierarchyCached != active)
        {
            go.activeInHierarchyCached = active;
            ObjectIndex.SyncActiveTag(go);
            if (go.awakeDone)
            {
                if (active) OnObjectActivated(go);
                else OnObjectDeactivated(go);
            }
        }
        var ch = go.transform.children;
        for (int i = 0; i < ch.Count; i++)
        {
            var child = ch[i].gameObject;
            // Read the object's state again: its own OnEnable or Awake may have deactivated it.
            PropagateActive(child, go.activeInHierarchyCached && child.activeSelf);
        }
    }

    private void OnObjectActivated(GameObject go)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (!go.activeInHierarchyCached || go.IsDestroyed) return;
            ActivateComponent(comps[i]);
        }
    }

    private void OnObjectDeactivated(GameObject go)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Behaviour b)
            {
                DisableBehaviour(b);
                if (b.routineCount > 0) routines.StopAll(b);
            }
            c.EngineDeactivated();
        }
    }

    internal void MarkHierarchyChanged() => hierarchyVersion++;

    /// <summary>Runs the start step of every component that became active since the last pass.</summary>
    internal void RunPendingStarts()
    {
        while (_pendingStart.Count > 0)
        {
            var batch = _pendingStart;
            _pendingStart = _pendingStartNext;
            for (int i = 0; i < batch.Count; i++)
            {
                var b = batch[i];
                b.startQueued = false;
                // One that was deactivated or disabled again before this pass is queued anew when it is next
                // enabled (EnableBehaviour), so its start runs when it is next active.
                if (b.startCalled || !b.IsAttached || !b.isActiveAndEnabled) continue;
                b.startCalled = true;
                Safe(b, static x => x.Start(), "Start");
            }
            batch.Clear();
            _pendingStartNext = batch;
        }
    }

    internal bool HasPendingStarts
    {
        get
        {
            for (int i = 0; i < _pendingStart.Count; i++)
                if (_pendingStart[i].isActiveAndEnabled && !_pendingStart[i].startCalled) return true;
            return false;
        }
    }
}
