/*
 * Runs a world's frames and owns the lists that each frame walks. Behaviours enter through
 * Register, modules through AddModule, routines through StartRoutine and doomed objects through
 * QueueDestroy, and Tick visits them in a fixed order. Callbacks may change these lists while they
 * are being walked, so removal mostly leaves a hole or a done mark, and a compaction after the
 * walk closes it. All state sits in one State object per world, which the static properties read
 * through S. Tick and Reset both refuse to run inside a frame, and an exception from a behaviour's
 * frame callback or a module is logged so that the rest of the frame goes on.
 */
using System.Collections;

namespace Zarnok.Engine;

/// <summary>
/// The frame loop. <see cref="Tick"/> runs one frame: pending Starts; fixed steps (FixedUpdate, modules'
/// fixed step: animators in physics mode, the physics step, contact callbacks; fixed-step routines); Update;
/// invokes and routines; modules' frame update (animators, IK, tweens); LateUpdate; end-of-frame routines;
/// the destruction queue; a requested scene load. (Named EngineLoop, not Engine, so that code in other
/// Zarnok namespaces can name it: there "Engine" means the namespace Zarnok.Engine.)
/// </summary>
public static class EngineLoop
{
    internal enum FramePhase
    {
        /// <summary>
        /// The value between frames; Tick's finally block restores it even when a frame throws.
        /// </summary>
        Idle,
        Start,
        FixedUpdate,
        Update,
        /// <summary>
        /// Covers invokes and routines, and also the modules' frame updates, since Tick sets no new
        /// phase for those.
        /// </summary>
        Routines,
        LateUpdate,
        EndOfFrame,
        /// <summary>
        /// Also covers the pending scene load, which runs between two passes of the destruction
        /// queue.
        /// </summary>
        Destroy,
    }

    private static readonly WorldLocal<State> local = new(static () => new State());

    private static State S => local.Value;

    /// <summary>What this class keeps per world.</summary>
    private sealed class State
    {
        public readonly BehaviourList updates = new(BehaviourList.Slot.Update);
        public readonly BehaviourList fixedUpdates = new(BehaviourList.Slot.Fixed);
        public readonly BehaviourList lateUpdates = new(BehaviourList.Slot.Late);
        /// <summary>
        /// Registered behaviours whose Start has not run. One that is inactive keeps its entry
        /// until it is active again or ForgetStart removes it.
        /// </summary>
        public readonly BehaviourList pendingStarts = new(BehaviourList.Slot.Start);
        public readonly List<Coroutine> routines = new(64);
        /// <summary>
        /// Ended routines that were started as recyclable; CompactRoutines fills this and
        /// StartRoutine takes from it before allocating.
        /// </summary>
        public readonly Stack<Coroutine> spareRoutines = new();
        public readonly List<EngineObject> destroyQueue = new(32);
        /// <summary>
        /// Destructions with a delay, where at is a point in game time and not a duration.
        /// </summary>
        public readonly List<(EngineObject obj, float at)> timedDestroys = new();
        /// <summary>
        /// Objects that became active, or gained components, while a build was open; their Awake is
        /// still owed. Each build in progress owns the tail that begins at its entry in
        /// deferStarts.
        /// </summary>
        public readonly List<GameObject> deferredAwake = new(32);
        /// <summary>
        /// A stack of start indices into deferredAwake, one for each outermost build that has not
        /// yet ended.
        /// </summary>
        public readonly List<int> deferStarts = new(4);
        public readonly List<IEngineModule> modules = new();
        /// <summary>
        /// Scaled time not yet used up by fixed steps, carried from frame to frame.
        /// </summary>
        public float accumulator;
        /// <summary>
        /// How many done routines still sit in the list. It must go up exactly once per ended
        /// routine, or RoutineCount is wrong and compaction is skipped or done for nothing.
        /// </summary>
        public int routineHoles;
        public bool isTicking;
        /// <summary>
        /// Nesting depth of open builds; GameObject puts off Awake and enable while it is above 0.
        /// </summary>
        public int awakeDeferral;
        public FramePhase phase;
        public int maxFixedStepsPerFrame = 8;
        public Action<Transform>? hierarchyChanged;
        public Action? resetting;
        public FrameProfile? profile;
    }

    private static BehaviourList updates => S.updates;
    private static BehaviourList fixedUpdates => S.fixedUpdates;
    private static BehaviourList lateUpdates => S.lateUpdates;
    private static BehaviourList pendingStarts => S.pendingStarts;
    private static List<Coroutine> routines => S.routines;
    private static List<EngineObject> destroyQueue => S.destroyQueue;
    private static List<(EngineObject obj, float at)> timedDestroys => S.timedDestroys;
    private static List<GameObject> deferredAwake => S.deferredAwake;
    private static List<int> deferStarts => S.deferStarts;
    private static List<IEngineModule> modules => S.modules;
    private static float accumulator { get => S.accumulator; set => S.accumulator = value; }
    private static int routineHoles { get => S.routineHoles; set => S.routineHoles = value; }

    internal static bool isTicking { get => S.isTicking; set => S.isTicking = value; }
    internal static int awakeDeferral { get => S.awakeDeferral; set => S.awakeDeferral = value; }
    internal static FramePhase phase { get => S.phase; set => S.phase = value; }

    /// <summary>At most this many fixed steps run in one frame; the rest of the backlog is dropped.</summary>
    public static int maxFixedStepsPerFrame { get => S.maxFixedStepsPerFrame; set => S.maxFixedStepsPerFrame = value; }

    /// <summary>When set, every frame adds where its time went (for benchmarks; off by default and free then).</summary>
    public static FrameProfile? profile { get => S.profile; set => S.profile = value; }

    /// <summary>Raised by <see cref="Reset"/> before this world's state is dropped (to close what it holds open).</summary>
    public static event Action? resetting { add => S.resetting += value; remove => S.resetting -= value; }

    /// <summary>Raised when an object changes parent (physics uses it to rebuild compound bodies).</summary>
    public static event Action<Transform>? hierarchyChanged { add => S.hierarchyChanged += value; remove => S.hierarchyChanged -= value; }

    /// <summary>Live behaviours that take a per-frame Update.</summary>
    public static int UpdateCount => updates.Count;

    public static int RoutineCount => routines.Count - routineHoles;

    // ---- the frame

    /// <summary>Runs one frame of <paramref name="frameSeconds"/> real seconds (scaled by Time.timeScale).</summary>
    public static void Tick(float frameSeconds)
    {
        // Tested before the try block, so the throw does not run the finally and clear the flag of
        // the frame already in progress.
        if (isTicking)
        {
            throw new InvalidOperationException("EngineLoop.Tick called from inside a frame");
        }
        isTicking = true;
        // Read once, so that a profile set or cleared by a callback in mid-frame cannot split a
        // start reading from its matching end.
        var prof = profile;
        var frameStart = prof is null ? 0L : System.Diagnostics.Stopwatch.GetTimestamp();
        var frameBytes = prof is null ? 0L : FrameProfile.Allocated();
        try
        {
            Time.BeginFrame(frameSeconds);
            // Start comes before the first fixed step, because RunPhase skips behaviours that have
            // not started.
            RunStarts();

            accumulator += Time.frameDelta;
            // Read once per frame: a callback that changes the step length affects the next frame,
            // not the steps still to run in this one.
            var fixedDt = Time.fixedDeltaTime;
            var steps = 0;
            // The tolerance keeps a rounding error from putting off a step that is due. With steps
            // of 0.02 and frames of 1/60, the first frame gathers 0.0167 and runs none; the second
            // reaches 0.0333, runs one and carries 0.0133 over.
            while (accumulator >= fixedDt - 1e-6f && steps < maxFixedStepsPerFrame)
            {
                accumulator -= fixedDt;
                steps++;
                FixedStep(fixedDt, prof);
            }
            // Drops the backlog only if the cap was reached and more than one step is still owed.
            // With a cap of 8 and steps of 0.02, a 0.5 second frame uses 0.16, and the remaining
            // 0.34 is thrown away, so slow frames do not pile up ever more work.
            if (steps == maxFixedStepsPerFrame && accumulator > fixedDt)
            {
                accumulator = 0f;
            }

            // Behaviours registered during the fixed steps get their Start here, in time for this
            // frame's Update.
            RunStarts();
            phase = FramePhase.Update;
            var t0 = prof is null ? 0L : System.Diagnostics.Stopwatch.GetTimestamp();
            var b0 = prof is null ? 0L : FrameProfile.Allocated();
            RunPhase(updates, FramePhase.Update);
            if (prof is not null)
            {
                prof.update += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
                prof.updateBytes += FrameProfile.Allocated() - b0;
                // Restarts the reading, so that the routines figure covers invokes and routines
                // without Update.
                t0 = System.Diagnostics.Stopwatch.GetTimestamp();
                b0 = FrameProfile.Allocated();
            }

            phase = FramePhase.Routines;
            Invokes.Run();
            RunRoutines(endOfFrame: false);
            if (prof is not null)
            {
                prof.routines += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
                prof.routineBytes += FrameProfile.Allocated() - b0;
            }

            var dt = Time.frameDelta;
            var frameModules = modules;
            for (var i = 0; i < frameModules.Count; i++)
            {
                var m0 = prof is null ? 0L : System.Diagnostics.Stopwatch.GetTimestamp();
                var mb = prof is null ? 0L : FrameProfile.Allocated();
                // Caught per module, so one that fails does not keep the later ones from their
                // update.
                try
                {
                    frameModules[i].Update(dt);
                }
                catch (Exception e)
                {
                    Debug.LogException(e);
                }
                // With no profile, the ?. skips evaluating the arguments too, so no clock or
                // allocation counter is read.
                prof?.AddModule(frameModules[i], System.Diagnostics.Stopwatch.GetTimestamp() - m0, FrameProfile.Allocated() - mb);
            }

            phase = FramePhase.LateUpdate;
            t0 = prof is null ? 0L : System.Diagnostics.Stopwatch.GetTimestamp();
            b0 = prof is null ? 0L : FrameProfile.Allocated();
            RunPhase(lateUpdates, FramePhase.LateUpdate);
            if (prof is not null)
            {
                prof.lateUpdate += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
                prof.lateUpdateBytes += FrameProfile.Allocated() - b0;
            }

            phase = FramePhase.EndOfFrame;
            RunRoutines(endOfFrame: true);

            phase = FramePhase.Destroy;
            RunDestroyQueue();
            SceneManager.RunPendingLoad();
            // Takes what was queued while the scene load ran, which would otherwise live on until
            // the end of the next frame.
            RunDestroyQueue();
        }
        finally
        {
            phase = FramePhase.Idle;
            isTicking = false;
            if (prof is not null)
            {
                prof.total += System.Diagnostics.Stopwatch.GetTimestamp() - frameStart;
                prof.totalBytes += FrameProfile.Allocated() - frameBytes;
                prof.frames++;
            }
        }
    }

    /// <summary>Runs frames of <paramref name="frameSeconds"/> until <paramref name="seconds"/> of game time have passed.</summary>
    public static void Run(float seconds, float frameSeconds = 1f / 60f)
    {
        // A frame of no length would never move game time towards the end, and the loop below
        // would not finish.
        if (frameSeconds <= 0f || float.IsNaN(frameSeconds))
        {
            throw new ArgumentOutOfRangeException(nameof(frameSeconds), frameSeconds, "frames must take some time");
        }
        // The small margin stops rounding in the summed frame times from causing one extra frame.
        // With zero or negative seconds no frame runs.
        var end = Time.frameTime + seconds - 1e-5f;
        // Game time stands still while the time scale is 0: run the frames that real time would take, then stop.
        var maxFrames = (int)MathF.Ceiling(seconds / frameSeconds) + 1;
        for (var frames = 0; Time.frameTime < end; frames++)
        {
            // The count includes frames run before time stood still. For 1 second in frames of
            // 0.25 the limit is 4 + 1 = 5. Checked every frame, since a callback may set the time
            // scale to 0 midway.
            if (Time.timeScale <= 0f && frames >= maxFrames)
            {
                return;
            }
            Tick(frameSeconds);
        }
    }

    private static void FixedStep(float fixedDt, FrameProfile? prof)
    {
        // Moved on before the callbacks, so they and the fixed-step routines see the time at the
        // end of this step.
        Time.fixedTime += fixedDt;
        Time.inFixedStep = true;
        phase = FramePhase.FixedUpdate;
        try
        {
            var t0 = prof is null ? 0L : System.Diagnostics.Stopwatch.GetTimestamp();
            var b0 = prof is null ? 0L : FrameProfile.Allocated();
            RunPhase(fixedUpdates, FramePhase.FixedUpdate);
            if (prof is not null)
            {
                prof.fixedUpdate += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
                prof.fixedUpdateBytes += FrameProfile.Allocated() - b0;
            }
            var stepModules = modules;
            for (var i = 0; i < stepModules.Count; i++)
            {
                var m0 = prof is null ? 0L : System.Diagnostics.Stopwatch.GetTimestamp();
                var mb = prof is null ? 0L : FrameProfile.Allocated();
                try
                {
                    stepModules[i].FixedStep(fixedDt);
                }
                catch (Exception e)
                {
                    Debug.LogException(e);
                }
                prof?.AddModule(stepModules[i], System.Diagnostics.Stopwatch.GetTimestamp() - m0, FrameProfile.Allocated() - mb);
            }
            // Last in the step, so a routine waiting for it resumes after the behaviours and
            // modules have done their part.
            RunFixedRoutines();
        }
        finally
        {
            // Cleared even on a throw, so code later in the frame is not taken to be inside a
            // fixed step.
            Time.inFixedStep = false;
        }
    }

    /// <summary>Calls one frame callback on every started behaviour of the list; holes are closed afterwards.</summary>
    private static void RunPhase(BehaviourList list, FramePhase which)
    {
        list.BeginWalk();
        // The count is read again on each pass, so behaviours added during the walk are reached as
        // well, if they have already started.
        for (var i = 0; i < list.count; i++)
        {
            var b = list.items[i];
            // Disabled and enabled again after its turn, it sits at the end once more: it gets no second one.
            if (b is null || !b.started)
            {
                continue;
            }
            list.cursor = i;
            // Only entries from walkEnd on need this test. One there that has had no turn yet
            // still gets its callback in this pass.
            if (i >= list.walkEnd && list.HadTurn(b))
            {
                continue;
            }
            // Read per behaviour and kept only when byBehaviour is set; a null here makes the
            // timing below cost nothing but the tests.
            var prof = profile is { byBehaviour: true } p ? p : null;
            var t0 = prof is null ? 0L : System.Diagnostics.Stopwatch.GetTimestamp();
            var b0 = prof is null ? 0L : FrameProfile.Allocated();
            try
            {
                switch (which)
                {
                    case FramePhase.FixedUpdate: b.RunFixedUpdate(); break;
                    case FramePhase.Update: b.RunUpdate(); break;
                    // Stands for LateUpdate, the one other phase that Tick passes in.
                    default: b.RunLateUpdate(); break;
                }
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
            prof?.AddBehaviour(b.GetType(), which switch { FramePhase.FixedUpdate => "FixedUpdate", FramePhase.Update => "Update", _ => "LateUpdate" },
                System.Diagnostics.Stopwatch.GetTimestamp() - t0, FrameProfile.Allocated() - b0);
        }
        list.EndWalk();
        // Closing holes moves entries down, which during the walk would make the index skip some;
        // hence only after EndWalk.
        list.Compact();
    }

    /// <summary>
    /// Called twice a frame, before the fixed steps and before Update. It puts the former phase
    /// back at the end, as it runs in between other phases.
    /// </summary>
    private static void RunStarts()
    {
        if (pendingStarts.Count == 0)
        {
            return;
        }
        var previous = phase;
        phase = FramePhase.Start;
        // Starts may enable more behaviours; they start in the same pass.
        for (var i = 0; i < pendingStarts.count; i++)
        {
            var b = pendingStarts.items[i];
            // A null is an entry removed during or before this pass. An inactive behaviour is
            // passed over but stays listed, so its Start comes in a later pass once it is active.
            if (b is null || !b.isActiveAndEnabled)
            {
                continue;
            }
            // Taken off before the call, so nothing that Start does can leave this entry behind
            // for a second run.
            pendingStarts.Remove(b);
            b.RunStart();
        }
        pendingStarts.Compact();
        phase = previous;
    }

    // ---- registration

    internal static void Register(Behaviour b)
    {
        // The type's info decides which lists it joins, so a behaviour without a callback adds
        // nothing to that phase's walk.
        var info = b.typeInfo;
        if (info.hasUpdate)
        {
            updates.Add(b);
        }
        if (info.hasFixedUpdate)
        {
            fixedUpdates.Add(b);
        }
        if (info.hasLateUpdate)
        {
            lateUpdates.Add(b);
        }
        // A behaviour that is enabled again after its Start has run does not queue for another.
        if (!b.started)
        {
            pendingStarts.Add(b);
        }
    }

    /// <summary>
    /// Removes from all three lists without asking the type info, so Remove must accept a behaviour
    /// that was never added. The pending Start is left alone; ForgetStart handles that separately.
    /// </summary>
    internal static void Unregister(Behaviour b)
    {
        updates.Remove(b);
        fixedUpdates.Remove(b);
        lateUpdates.Remove(b);
    }

    internal static void ForgetStart(Behaviour b) => pendingStarts.Remove(b);

    public static void AddModule(IEngineModule module)
    {
        if (modules.Contains(module))
        {
            return;
        }
        var i = 0;
        // Keeps the list sorted by Order, with equal orders in the sequence they were added. Given
        // 0, 10, 10, a module of order 5 goes to index 1 and another of order 10 to the end.
        while (i < modules.Count && modules[i].Order <= module.Order)
        {
            i++;
        }
        modules.Insert(i, module);
    }

    public static void RemoveModule(IEngineModule module) => modules.Remove(module);

    /// <summary>
    /// Returns the first match in Order sequence, or null when no module has that type.
    /// </summary>
    public static T? GetModule<T>() where T : class, IEngineModule
    {
        foreach (var m in modules)
        {
            if (m is T t)
            {
                return t;
            }
        }
        return null;
    }

    // ---- creation

    internal static void BeginDeferAwake()
    {
        // Only the step from 0 to 1 opens a new tail; nested builds add to the outer one. Each
        // call needs a matching EndDeferAwake.
        if (awakeDeferral++ == 0)
        {
            // A build started from an Awake of a flush flushes only its own objects.
            deferStarts.Add(deferredAwake.Count);
        }
    }

    /// <summary>
    /// The outermost end runs the owed Awakes. If the flush of entries 0 to 4 starts another build
    /// from an Awake, that build records start 5, flushes from 5 on and removes those, and the
    /// outer loop carries on with its own five untouched.
    /// </summary>
    internal static void EndDeferAwake()
    {
        if (--awakeDeferral > 0)
        {
            return;
        }
        var start = deferStarts[^1];
        // Taken off before flushing, so that a build begun in an Awake pushes and pops its own
        // start on top of the right one.
        deferStarts.RemoveAt(deferStarts.Count - 1);
        try
        {
            // Objects added while flushing (created in an Awake) are flushed too.
            for (var i = start; i < deferredAwake.Count; i++)
            {
                deferredAwake[i].FlushAwake();
            }
        }
        finally
        {
            // Done even when a flush throws, so that no later build finds these entries.
            deferredAwake.RemoveRange(start, deferredAwake.Count - start);
        }
    }

    internal static void DeferAwake(GameObject go)
    {
        // The first test means this build has no entry yet, so the last one, if any, belongs to an
        // outer flush and must not be compared. The second drops direct repeats: three components
        // added in a row list their object once. A sequence A, B, A lists A twice, and its awoken
        // flags keep Awake to one run. Needs an open build, as deferStarts is empty otherwise.
        if (deferredAwake.Count == deferStarts[^1] || deferredAwake[^1] != go)
        {
            deferredAwake.Add(go);
        }
    }

    internal static void NotifyHierarchyChanged(Transform t) => S.hierarchyChanged?.Invoke(t);

    // ---- routines

    internal static Coroutine StartRoutine(Behaviour owner, IEnumerator routine, bool recyclable = false)
    {
        Coroutine c;
        // Recyclable is for callers that do not keep the returned handle: once the routine has
        // ended, the same object serves another one, and an old handle would then stop that.
        if (recyclable && S.spareRoutines.TryPop(out var spare))
        {
            c = spare;
            c.Begin(owner, routine);
        }
        else
        {
            c = new Coroutine(owner, routine, recyclable);
        }
        // Counted before the first step, because Resume takes it off again if the routine ends
        // there.
        owner.routineCount++;
        // Listed before its first step, so stopping, deactivating or destroying the owner there reaches it.
        routines.Add(c);
        // The first step runs at once, inside this call, so a routine that never waits is already
        // done when it is returned.
        Resume(c);
        return c;
    }

    /// <summary>
    /// Only marks the routine and adjusts the counts; the entry stays in the list until
    /// CompactRoutines. That is what lets the overloads below call it from within a foreach over
    /// the same list.
    /// </summary>
    internal static void StopRoutine(Coroutine c)
    {
        if (c.isDone)
        {
            return;
        }
        c.isDone = true;
        // Tells Resume that the counts are settled. A routine that stops itself during its own
        // step comes back to Resume as done, and would otherwise be subtracted twice.
        c.stoppedCounted = true;
        c.owner.routineCount--;
        routineHoles++;
    }

    internal static void StopRoutine(Behaviour owner, IEnumerator routine)
    {
        if (owner.routineCount == 0)
        {
            return;
        }
        foreach (var c in routines)
        {
            if (!c.isDone && c.owner == owner && c.root == routine)
            {
                StopRoutine(c);
            }
        }
    }

    /// <summary>
    /// GameObject calls this for each behaviour it deactivates or destroys, so the count test saves
    /// a walk over the world's whole list for those without routines.
    /// </summary>
    internal static void StopRoutines(Behaviour owner)
    {
        if (owner.routineCount == 0)
        {
            return;
        }
        foreach (var c in routines)
        {
            if (!c.isDone && c.owner == owner)
            {
                StopRoutine(c);
            }
        }
    }

    private static void RunRoutines(bool endOfFrame)
    {
        var list = routines;
        var n = list.Count; // routines started now take their first wait from the next pass
        for (var i = 0; i < n; i++)
        {
            var c = list[i];
            // An earlier routine in this pass may have stopped this one.
            if (c.isDone)
            {
                continue;
            }
            bool ready;
            try
            {
                // Each pass takes its own kind of wait: end-of-frame waits only in the late pass,
                // once their resume frame has come, and fixed-step waits in neither, as
                // RunFixedRoutines serves them.
                ready = endOfFrame
                    ? c.wait == Coroutine.Wait.EndOfFrame && Time.frameCount >= c.resumeFrame
                    : c.wait != Coroutine.Wait.EndOfFrame && c.wait != Coroutine.Wait.FixedUpdate && c.ReadyInUpdate();
            }
            catch (Exception e)
            {
                // A wait condition that throws ends its routine, as a throw inside the routine does.
                Debug.LogException(e);
                StopRoutine(c);
                continue;
            }
            if (ready)
            {
                Resume(c);
            }
        }
        // Safe for the indices only here, after the loop, since entries move down.
        CompactRoutines();
    }

    /// <summary>
    /// Leaves its ended routines in the list; the routine passes later in the same frame remove
    /// them.
    /// </summary>
    private static void RunFixedRoutines()
    {
        var list = routines;
        var fixedTime = Time.fixedTime;
        var n = list.Count;
        for (var i = 0; i < n; i++)
        {
            var c = list[i];
            // Fixed time must be past the recorded time, not equal to it: with until at 0.04 a
            // routine still waits at 0.04 and resumes in the step that reaches 0.06.
            if (!c.isDone && c.wait == Coroutine.Wait.FixedUpdate && fixedTime > c.until + 1e-6f)
            {
                Resume(c);
            }
        }
    }

    private static void Resume(Coroutine c)
    {
        c.Step();
        if (c.isDone)
        {
            // Finished by itself (StopRoutine counts its own).
            if (!c.stoppedCounted)
            {
                c.stoppedCounted = true;
                c.owner.routineCount--;
                routineHoles++;
            }
        }
    }

    private static void CompactRoutines()
    {
        if (routineHoles == 0)
        {
            return;
        }
        // Ended routines leave the list; those started without a handle wait for their next start.
        var list = routines;
        var spares = S.spareRoutines;
        var kept = 0;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.isDone)
            {
                // Live routines slide down in their old order, so the resume order stays the same.
                // From A, a done B, and C, the list becomes A, C with kept at 2, and one trailing
                // entry is cut.
                list[kept++] = c;
                continue;
            }
            if (c.recyclable)
            {
                c.Forget();
                spares.Push(c);
            }
        }
        list.RemoveRange(kept, list.Count - kept);
        routineHoles = 0;
    }

    // ---- destruction

    internal static void QueueDestroy(EngineObject obj)
    {
        // Lets an object into the queue once, however often it is asked to go.
        if (obj.destroyRequested)
        {
            return;
        }
        obj.destroyRequested = true;
        destroyQueue.Add(obj);
        if (!isTicking)
        {
            return; // the next frame's end takes it
        }
    }

    /// <summary>
    /// Does not mark the object, so IsDestroyRequested stays false until the time comes. Scheduled
    /// twice, it goes at the earlier time, and the later entry does nothing.
    /// </summary>
    internal static void ScheduleDestroy(EngineObject obj, float at) => timedDestroys.Add((obj, at));

    private static void RunDestroyQueue()
    {
        if (timedDestroys.Count > 0)
        {
            // Walks backwards so that RemoveAt does not shift entries still to be visited; those
            // due in the same frame are therefore queued last scheduled first.
            for (var i = timedDestroys.Count - 1; i >= 0; i--)
            {
                var (obj, at) = timedDestroys[i];
                if (Time.frameTime >= at - 1e-6f)
                {
                    timedDestroys.RemoveAt(i);
                    QueueDestroy(obj);
                }
            }
        }
        // Destruction callbacks may destroy more; those go in this pass too.
        for (var i = 0; i < destroyQueue.Count; i++)
        {
            var obj = destroyQueue[i];
            // An object may be gone already, destroyed at once or along with its parent after it
            // was queued.
            if (!obj.destroyed)
            {
                try
                {
                    obj.DestroyNow();
                }
                catch (Exception e)
                {
                    Debug.LogException(e);
                }
            }
        }
        // Cleared only after the loop, which picks up additions by reading the count again on each
        // pass.
        destroyQueue.Clear();
    }

    // ---- guards and reset

    internal static void Guard<T>(T target, Action<T> action)
    {
        // The target is handed over as an argument, so callers can use a static lambda and avoid a
        // closure.
        try
        {
            action(target);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    /// <summary>
    /// Destroys everything in the current world and starts it over: scenes, objects, time, modules, prefabs and
    /// every per-world piece of state but the platform's settings. For tests and restarts.
    /// </summary>
    public static void Reset()
    {
        if (isTicking)
        {
            throw new InvalidOperationException("EngineLoop.Reset called from inside a frame");
        }
        // Scenes go first, while the modules are still registered and can serve the objects being
        // torn down.
        SceneManager.Reset();
        // Walks a copy, so a module may remove itself or others from the list during its Reset.
        foreach (var m in modules.ToArray())
        {
            try
            {
                m.Reset();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
        Resources.Reset();
        // The subscribers are held in the state that is about to be dropped, so this must come
        // before ClearSlots, and they have to subscribe again afterwards.
        Guard(S.resetting, static r => r?.Invoke());
        // This class's own State goes too, and with it the modules, the step limit and the
        // profile.
        World.current.ClearSlots();
    }
}
