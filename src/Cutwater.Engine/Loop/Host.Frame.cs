/*
 * Runs one frame and gives headless callers ways to run many. Frame steps modules, queued starts,
 * fixed steps, updates, delayed calls and routines in a set order, then EndOfFrame handles
 * destruction, list compaction and a pending scene load. Time.Now moves only after that, so code
 * within a frame reads its starting time. An exception from a module phase or update callback is
 * logged and the frame goes on.
 */
namespace Cutwater.Engine;

// The frame loop and the headless drivers built on it.
public sealed partial class Host
{
    /// <summary>Runs one frame of <paramref name="dt"/> seconds.</summary>
    public void Frame(float dt)
    {
        // The negated test also turns NaN into zero.
        if (!(dt > 0)) dt = 0;
        dt *= Time.Scale;
        Time.FrameCount++;
        Time.DeltaTime = dt;
        Input.BeginFrame(Time.Now, Time.FrameCount);
        for (int i = 0; i < _modules.Count; i++)
        {
            try { _modules[i].BeginFrame(); }
            catch (Exception e) { ModuleFailed(i, "BeginFrame", e); }
        }
        RunStarts();

        _accumulator += dt;
        int steps = 0;
        // With a step of 0.02, a dt of 0.05 on an empty accumulator runs two steps and carries
        // 0.01 over; the tolerance keeps rounding from delaying a step that is due.
        while (_accumulator >= Time.FixedStep - 1e-7 && steps < Options.MaxFixedStepsPerFrame)
        {
            _accumulator -= Time.FixedStep;
            steps++;
            FixedStepOnce();
        }
        // Time still owed at the cap is dropped once it exceeds one step, so a long stall is not
        // repaid over later frames.
        if (steps == Options.MaxFixedStepsPerFrame && _accumulator > Time.FixedStep) _accumulator = 0;

        // FixedStepOnce leaves DeltaTime at the fixed step, so the frame's own value is put back.
        Time.DeltaTime = dt;
        for (int i = 0; i < _modules.Count; i++)
        {
            try { _modules[i].BeforeUpdate(); }
            catch (Exception e) { ModuleFailed(i, "BeforeUpdate", e); }
        }
        RunStarts();
        // Behaviours registered during the loop lie past this count and wait for the next frame;
        // unregistering leaves a null, so indices hold.
        int n = _updates.Count;
        for (int i = 0; i < n; i++)
        {
            var b = _updates[i];
            if (b == null || !b.Started || !b.Enabled || !b.Object.ActiveInHierarchy) continue;
            try { b.Update(); }
            catch (Exception e) { CallbackFailed(b, "Update", e); }
        }
        Scheduler.Step();
        Routines.Step();
        for (int i = 0; i < _modules.Count; i++)
        {
            try { _modules[i].LateFrame(dt); }
            catch (Exception e) { ModuleFailed(i, "LateFrame", e); }
        }

        EndOfFrame();
        Time.Now += dt;
    }

    void FixedStepOnce()
    {
        Time.InFixedStep = true;
        Time.DeltaTime = Time.FixedStep;
        Time.FixedStepCount++;
        int n = _fixedUpdates.Count;
        for (int i = 0; i < n; i++)
        {
            var b = _fixedUpdates[i];
            if (b == null || !b.Started || !b.Enabled || !b.Object.ActiveInHierarchy) continue;
            try { b.FixedUpdate(); }
            catch (Exception e) { CallbackFailed(b, "FixedUpdate", e); }
        }
        for (int i = 0; i < _modules.Count; i++)
        {
            try { _modules[i].FixedStep(Time.FixedStep); }
            catch (Exception e) { ModuleFailed(i, "FixedStep", e); }
        }
        Time.InFixedStep = false;
    }

    // A module's fault costs its part of this frame, never the process.
    void ModuleFailed(int index, string phase, Exception e) =>
        Log.Error($"{_modules[index].GetType().Name}.{phase} failed in scene '{Scene.Name}': {e}");

    void EndOfFrame()
    {
        if (_delayedDestroys.Count > 0)
        {
            // Backwards, so RemoveAt does not shift entries still to be visited.
            for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
            {
                var (o, at) = _delayedDestroys[i];
                if (o.IsDestroyed) { _delayedDestroys.RemoveAt(i); continue; }
                // Now has not advanced yet: at 1.0 with a delta of 0.25, whatever is due by 1.25
                // goes. Destroy queues it for the loop below.
                if (at <= Time.Now + Time.DeltaTime + 1e-9) { _delayedDestroys.RemoveAt(i); Destroy(o); }
            }
        }
        // Destruction may mark more objects (a Destroyed handler destroying another); drain until empty.
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            var o = _destroyQueue[i];
            if (!o.IsDestroyed) DestroyImmediate(o);
        }
        _destroyQueue.Clear();
        // Slots move only here, outside the loops that index these lists.
        if (_nullSlots > 256) Compact();
        if (_pendingScene != null)
        {
            var name = _pendingScene;
            // Cleared first, so a LoadScene call made during the load is kept for the next frame's
            // end.
            _pendingScene = null;
            LoadSceneNow(name);
        }
    }

    void Compact()
    {
        Compact(_updates, static (b, i) => b.UpdateSlot = i);
        Compact(_fixedUpdates, static (b, i) => b.FixedSlot = i);
        _nullSlots = 0;
    }

    /// <summary>
    /// Closes gaps in place and keeps the order: [a, null, b] becomes [a, b], and b's slot goes
    /// from 2 to 1.
    /// </summary>
    static void Compact(List<Behaviour?> list, Action<Behaviour, int> setSlot)
    {
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var b = list[r];
            if (b == null) continue;
            list[w] = b;
            setSlot(b, w);
            w++;
        }
        list.RemoveRange(w, list.Count - w);
    }

    /// <summary>Runs <paramref name="frames"/> frames of the target frame rate's length (headless driver).</summary>
    public void RunFrames(int frames)
    {
        float dt = 1f / Math.Max(1, Time.TargetFrameRate);
        for (int i = 0; i < frames; i++) Frame(dt);
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of game time have passed.</summary>
    public void RunSeconds(float seconds) => RunFrames((int)Math.Ceiling(seconds * Math.Max(1, Time.TargetFrameRate) - 1e-6));

    /// <summary>Runs frames until the condition holds or the limit passes; returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds)
    {
        float dt = 1f / Math.Max(1, Time.TargetFrameRate);
        int max = (int)Math.Ceiling(maxSeconds / dt);
        for (int i = 0; i < max; i++)
        {
            if (condition()) return true;
            Frame(dt);
        }
        // Tests the outcome of the last frame; with a limit of zero this is the only test.
        return condition();
    }
}
