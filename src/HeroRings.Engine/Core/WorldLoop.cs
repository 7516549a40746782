namespace HeroRings.Engine;

public sealed partial class World
{
    /// <summary>
    /// Runs one frame of <paramref name="frameSeconds"/>. The order, each frame:
    /// <list type="number">
    /// <item>input: the host's raw state becomes this frame's held / down / up;</item>
    /// <item>systems' EarlyUpdate (the network delivers incoming messages, unless paused);</item>
    /// <item>Start for behaviours not yet started, so new objects are started before their first contact;</item>
    /// <item>fixed steps of 0.02 s, as many as the accumulated time needs: FixedUpdate, the 2D
    /// physics step, then OnTriggerEnter2D for each contact that began, then the fixed-step
    /// systems (the 3D physics step);</item>
    /// <item>Start again for behaviours made during the fixed steps;</item>
    /// <item>Update;</item>
    /// <item>timers that are due, then routines;</item>
    /// <item>LateUpdate;</item>
    /// <item>systems' LateFrame (the network sends);</item>
    /// <item>the draw hook;</item>
    /// <item>end of frame: removals (timed ones that are due, then requested ones) and a pending scene load.</item>
    /// </list>
    /// An exception in one behaviour is logged with its object's name and stack trace, and the frame
    /// goes on (a strict headless host then fails the step).
    /// </summary>
    public void Step(float frameSeconds)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        using var _ = Enter();
        Time.BeginFrame(frameSeconds);
        Input.BeginFrame();

        for (int i = 0; i < _systems.Count; i++) GuardSystem(_systems[i], early: true);

        // Objects made last frame start before they take part in physics.
        RunStarts();

        float fixedStep = Time.FixedDeltaTime;
        int maxSteps = (int)Math.Ceiling(Time.MaximumDeltaTime / fixedStep) + 1;
        int steps = 0;
        // A small tolerance so 50 frames of 0.02 s make exactly 50 steps despite rounding.
        while (Time.FixedAccumulator >= fixedStep - 1e-7 && steps < maxSteps)
        {
            Time.FixedAccumulator -= fixedStep;
            Time.AdvanceFixed();
            Time.InFixedStep = true;
            try
            {
                RunFixedUpdates();
                Physics2D.Step(fixedStep);
                for (int i = 0; i < _fixedSystems.Count; i++) GuardFixedSystem(_fixedSystems[i], fixedStep);
            }
            finally
            {
                Time.InFixedStep = false;
            }
            steps++;
        }
        if (steps == maxSteps && Time.FixedAccumulator > fixedStep) Time.FixedAccumulator = 0;

        RunStarts();
        RunUpdates();
        Timers.RunDue();
        Routines.ResumeAll();
        RunLateUpdates();

        for (int i = 0; i < _systems.Count; i++) GuardSystem(_systems[i], early: false);

        if (DrawHook != null)
        {
            try { DrawHook(this); }
            catch (Exception ex) { Log.Error($"draw failed: {ex.GetType().Name}: {ex.Message}", ex); }
        }

        Audio.Clear();
        ProcessRemovals();
        if (_pendingScene != null)
        {
            var scene = _pendingScene;
            _pendingScene = null;
            LoadSceneNow(scene);
        }
    }

    /// <summary>Tells every behaviour that the application was paused or resumed.</summary>
    public void NotifyApplicationPause(bool paused)
    {
        using var _ = Enter();
        int count = _pauseListeners.Count;
        for (int i = 0; i < count; i++)
        {
            var b = _pauseListeners[i];
            if (b.IsDestroyed || !b.Awoken || !b.GameObject.ActiveInHierarchy) continue;
            try { b.OnApplicationPause(paused); }
            catch (Exception ex) { ReportException(b, "OnApplicationPause", ex); }
        }
    }

    private void RunStarts()
    {
        int count = _startPending.Count;
        int write = 0;
        for (int i = 0; i < count; i++)
        {
            var b = _startPending[i];
            if (b.IsDestroyed || b.Started) continue;
            if (!b.Awoken || !b.Enabled || !b.GameObject.ActiveInHierarchy) { _startPending[write++] = b; continue; }
            b.Started = true;
            try { b.Start(); }
            catch (Exception ex) { ReportException(b, "Start", ex); }
        }
        // Keep those added during Start (after index count) for the next frame.
        for (int i = count; i < _startPending.Count; i++) _startPending[write++] = _startPending[i];
        _startPending.RemoveRange(write, _startPending.Count - write);
    }

    private void RunUpdates()
    {
        int count = _updates.Count;
        for (int i = 0; i < count; i++)
        {
            var b = _updates[i];
            if (!b.Started || !b.Enabled || b.IsDestroyed || !b.GameObject.ActiveInHierarchy) continue;
            try { b.Update(); }
            catch (Exception ex) { ReportException(b, "Update", ex); }
        }
    }

    private void RunFixedUpdates()
    {
        int count = _fixedUpdates.Count;
        for (int i = 0; i < count; i++)
        {
            var b = _fixedUpdates[i];
            if (!b.Started || !b.Enabled || b.IsDestroyed || !b.GameObject.ActiveInHierarchy) continue;
            try { b.FixedUpdate(); }
            catch (Exception ex) { ReportException(b, "FixedUpdate", ex); }
        }
    }

    private void RunLateUpdates()
    {
        int count = _lateUpdates.Count;
        for (int i = 0; i < count; i++)
        {
            var b = _lateUpdates[i];
            if (!b.Started || !b.Enabled || b.IsDestroyed || !b.GameObject.ActiveInHierarchy) continue;
            try { b.LateUpdate(); }
            catch (Exception ex) { ReportException(b, "LateUpdate", ex); }
        }
    }

    /// <summary>Delivers a begun trigger contact to the behaviours of one side.</summary>
    internal void DeliverTrigger(Physics2D.Collider2D self, Physics2D.Collider2D other)
    {
        var go = self.GameObject;
        if (go.IsDestroyed || !go.ActiveInHierarchy) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || b.IsDestroyed || !b.Awoken) continue;
            if ((b.Callbacks & BehaviourCallbacks.Trigger) == 0) continue;
            try { b.OnTriggerEnter2D(other); }
            catch (Exception ex) { ReportException(b, "OnTriggerEnter2D", ex); }
        }
    }

    private void CallAwake(Behaviour b)
    {
        if (b.Awoken) return;
        b.Awoken = true;
        try { b.Awake(); }
        catch (Exception ex) { ReportException(b, "Awake", ex); }
    }

    private void CallOnEnable(Behaviour b)
    {
        b.EnabledCalled = true;
        try { b.OnEnable(); }
        catch (Exception ex) { ReportException(b, "OnEnable", ex); }
    }

    private void CallOnDisable(Behaviour b)
    {
        b.EnabledCalled = false;
        try { b.OnDisable(); }
        catch (Exception ex) { ReportException(b, "OnDisable", ex); }
    }

    private void CallOnDestroy(Behaviour b)
    {
        try { b.OnDestroy(); }
        catch (Exception ex) { ReportException(b, "OnDestroy", ex); }
    }

    internal void Guard(Behaviour b, string what, Action<Behaviour> call)
    {
        try { call(b); }
        catch (Exception ex) { ReportException(b, what, ex); }
    }

    private void GuardSystem(IWorldSystem system, bool early)
    {
        try
        {
            if (early) system.EarlyUpdate(this);
            else system.LateFrame(this);
        }
        catch (Exception ex)
        {
            Log.Error($"{system.GetType().Name}.{(early ? "EarlyUpdate" : "LateFrame")} failed: {ex.GetType().Name}: {ex.Message}", ex);
        }
    }

    private void GuardFixedSystem(IFixedStepSystem system, float step)
    {
        try { system.FixedStep(this, step); }
        catch (Exception ex) { Log.Error($"{system.GetType().Name}.FixedStep failed: {ex.GetType().Name}: {ex.Message}", ex); }
    }

    internal void ReportException(Behaviour b, string what, Exception ex)
    {
        string objName = b.IsDestroyed ? b.GetType().Name : b.Name;
        Log.Error($"{b.GetType().Name}.{what} on \"{objName}\" failed: {ex.GetType().Name}: {ex.Message}", ex);
    }
}
