/*
 * Turns a controller's layers of states into bone poses, one call of `Update` at a time. A call
 * binds the clips' curves to bones when needed, steps the layers' state machines, blends the
 * sampled clips into one pose, runs the IK callbacks and look-at, and only then sends the events
 * that stepping queued. Parameters sit in one float array, which transitions, blend trees and
 * state speeds read by index. Bone data sits in parallel arrays indexed by slot, which `Bind`
 * rebuilds together. Assigning a controller creates fresh layer playback that is not usable for
 * sampling until `Bind` has filled its slot tables, which is why the `bound` flag is cleared
 * there.
 */
using System.Numerics;

namespace Zarnok.Engine;

/// <summary>
/// Plays a controller on an object: parameters, layers of state machines with transitions, clip sampling onto the
/// bones found by name under the object, clip events as named messages, the IK pass and look-at. The animation
/// module advances it each frame (<see cref="AnimatorUpdateMode.Normal"/>) or each fixed step before physics
/// (<see cref="AnimatorUpdateMode.AnimatePhysics"/>); <see cref="Update(float)"/> advances it by hand.
/// Events of a state that is being blended out keep firing until its transition ends.
/// </summary>
public class Animator : Behaviour
{
    /// <summary>
    /// Maps a parameter name to its position in `declared` and `values`, which run in parallel.
    /// </summary>
    private readonly Dictionary<string, int> index = new(StringComparer.Ordinal);
    private AnimatorControllerParameter[] declared = Array.Empty<AnimatorControllerParameter>();
    /// <summary>
    /// Holds parameters of all types as floats: a bool or trigger is 1 when set and 0 when not. An
    /// int passes through float too, so one beyond 16,777,216 in size may come back rounded.
    /// </summary>
    private float[] values = Array.Empty<float>();
    private HashSet<string>? warnedParameters;

    private AnimatorController? controller;
    private AnimatorLayerPlayback[] playback = Array.Empty<AnimatorLayerPlayback>();
    /// <summary>
    /// Filled while the layers are stepped and emptied by `DeliverEvents`, so that handlers run
    /// after the pose and the IK pass, not in the middle of them.
    /// </summary>
    private readonly List<AnimationClipEvent> pendingEvents = new(8);
    private bool delivering;
    /// <summary>
    /// Together with `delivering` it blocks a nested `Update`. It also tells `UpdateTreeWeights`
    /// that weights worked out earlier in the same update may be reused.
    /// </summary>
    private bool evaluating;
    /// <summary>
    /// Identifies the current update for the blend-tree weight cache. It starts at 1 and wraps back
    /// to 1, so 0 is not used as a stamp.
    /// </summary>
    private int updateStamp = 1;

    // Bone slots: every bone a clip of the controller animates, parents before children.
    private bool bound;
    /// <summary>
    /// Set when the last bind failed to find some bones. Binding is then retried only once
    /// `bindHierarchyVersion` differs from the module's counter, which spares a full search on each
    /// update while nothing has been re-parented.
    /// </summary>
    private bool bindIncomplete;
    private bool warnedMissing;
    private int bindHierarchyVersion;
    /// <summary>
    /// The slot order shared by the arrays below: index i in each of them describes the bone
    /// `slotBones[i]`.
    /// </summary>
    private Transform[] slotBones = Array.Empty<Transform>();
    private Quaternion[] restRotations = Array.Empty<Quaternion>();
    private Vector3[] restPositions = Array.Empty<Vector3>();
    private bool[] slotHasPosition = Array.Empty<bool>();
    private Quaternion[] poseRotations = Array.Empty<Quaternion>();
    private Vector3[] posePositions = Array.Empty<Vector3>();
    /// <summary>
    /// Weighted sums of quaternions, kept as plain vectors because a sum is not a unit rotation
    /// until it is normalised. `SamplePose` clears these accumulators before each layer it blends.
    /// </summary>
    private Vector4[] accRotations = Array.Empty<Vector4>();
    private float[] accWeights = Array.Empty<float>();
    private Vector3[] accPositions = Array.Empty<Vector3>();
    private float[] accPositionWeights = Array.Empty<float>();
    /// <summary>
    /// The local pose a bone had when it was first bound. It outlives a rebind, because by then the
    /// bone may carry an animated pose that must not be taken for its rest pose.
    /// </summary>
    private readonly Dictionary<Transform, (Quaternion rotation, Vector3 position)> restPose = new();

    private Avatar? avatarValue;
    /// <summary>
    /// Cache indexed by the enum value. `GetBoneTransform` checks an entry before trusting it, so a
    /// bone that was destroyed or moved away is searched for again.
    /// </summary>
    private readonly Transform?[] humanBones = new Transform?[(int)HumanBodyBones.LastBone];
    private Vector3 lookAtPosition;
    private float lookAtWeight, lookAtBodyWeight, lookAtHeadWeight = 1f, lookAtClampWeight = 0.5f;
    /// <summary>
    /// Cancels the head's rest rotation relative to this object, and belongs to the bone in
    /// `headLookBone`. Clearing that field forces it to be worked out again.
    /// </summary>
    private Quaternion headLookOffset = Quaternion.Identity;
    private Transform? headLookBone;
    private AnimatorUpdateMode updateModeValue;

    /// <summary>
    /// Position in the module's list, or -1 when not in it. The module writes it and uses it to add
    /// and remove without searching.
    /// </summary>
    internal int moduleIndex = -1;

    // ---- settings

    /// <summary>Global playback rate of every layer.</summary>
    public float speed { get; set; } = 1f;

    public AnimatorUpdateMode updateMode
    {
        get => updateModeValue;
        // The module reads the mode on each pass, so a change needs no new registration.
        set => updateModeValue = value;
    }

    /// <summary>Accepted and kept; every animator always animates, on screen or not.</summary>
    public AnimatorCullingMode cullingMode { get; set; } = AnimatorCullingMode.AlwaysAnimate;

    /// <summary>Accepted and kept; clips never move the animator's own object (position curves move their bones only).</summary>
    public bool applyRootMotion { get; set; }

    /// <summary>The rig used to find humanoid bones; the default names each bone after its enum value.</summary>
    public Avatar? avatar
    {
        get => avatarValue;
        set
        {
            avatarValue = value;
            // The cached bones were found by the old avatar's names, and the head offset depends
            // on which bone is the head, so both have to go.
            Array.Clear(humanBones);
            headLookBone = null;
        }
    }

    public bool isHuman => (avatarValue ?? Avatar.Humanoid).isHuman;

    /// <summary>The controller played. Swapping it on a live animator restarts every layer at its default state; parameters of the same name and type keep their values.</summary>
    public RuntimeAnimatorController? runtimeAnimatorController
    {
        get => controller;
        set
        {
            // The check runs before anything changes, so a rejected controller leaves the current
            // one playing. Assigning the controller that is already set is not skipped: it
            // restarts the layers as well.
            if (value is not null and not AnimatorController)
            {
                throw new ArgumentException("Only AnimatorController can be played", nameof(value));
            }
            SetController((AnimatorController?)value);
        }
    }

    /// <summary>
    /// True as soon as a controller is assigned, even though the bones are not looked up until the
    /// next update.
    /// </summary>
    public bool hasBoundPlayables => controller is not null;

    // ---- parameters

    public AnimatorControllerParameter[] parameters => declared;

    public int parameterCount => declared.Length;

    public AnimatorControllerParameter GetParameter(int i) => declared[i];

    public int layerCount => playback.Length;

    /// <summary>Declares the parameters without a controller (a controller does this when it is assigned).</summary>
    public void SetParameters(IEnumerable<AnimatorControllerParameter> ps)
    {
        // Copies the sequence and puts every parameter at its default, dropping earlier values.
        DeclareParameters(ps.ToArray(), keepValues: false);
    }

    /// <summary>
    /// Replaces the declared parameters and rebuilds `index` and `values` to match. The order of
    /// `ps` matters, since conditions, blend trees and speed parameters address `values` by
    /// position and not by name.
    /// </summary>
    private void DeclareParameters(AnimatorControllerParameter[] ps, bool keepValues)
    {
        // A copy is needed because `index` itself is cleared and refilled below, while the old
        // positions are still being looked up.
        var oldIndex = keepValues ? new Dictionary<string, int>(index, StringComparer.Ordinal) : null;
        var oldDeclared = declared;
        var oldValues = values;
        declared = ps;
        values = new float[declared.Length];
        index.Clear();
        for (var i = 0; i < declared.Length; i++)
        {
            var p = declared[i];
            // If a name occurs twice, the later entry wins for access by name; the earlier one
            // keeps its place in the array.
            index[p.name] = i;
            values[i] = p.type switch
            {
                AnimatorControllerParameterType.Float => p.defaultFloat,
                AnimatorControllerParameterType.Int => p.defaultInt,
                AnimatorControllerParameterType.Bool => p.defaultBool ? 1f : 0f,
                _ => 0f,
            };
            // A value survives only if name and type both match: a Float at 2.5 stays 2.5 under
            // the new controller, but an Int of the same name starts at its default. Triggers are
            // left out, so a pending one cannot fire a transition of the new controller.
            if (oldIndex is not null && p.type != AnimatorControllerParameterType.Trigger &&
                oldIndex.TryGetValue(p.name, out var j) && oldDeclared[j].type == p.type)
            {
                values[i] = oldValues[j];
            }
        }
    }

    /// <summary>
    /// Returns the parameter's position, or -1 when the name is unknown or has another type. The
    /// accessors then ignore a set and return 0 or false for a get, rather than throwing.
    /// </summary>
    private int Find(string name, AnimatorControllerParameterType type)
    {
        var known = index.TryGetValue(name, out var i);
        if (known && declared[i].type == type)
        {
            return i;
        }
        // Once per name: a caller that sets a missing parameter every frame must not flood the log.
        warnedParameters ??= new HashSet<string>(StringComparer.Ordinal);
        // The set is keyed by name alone, so a name already reported as missing is not reported
        // again if it is later used with the wrong type.
        if (warnedParameters.Add(name))
        {
            Debug.LogWarning(known
                ? $"Parameter '{name}' is a {declared[i].type}, not a {type} (animator on '{SafeName()}')."
                : $"Parameter '{name}' does not exist (animator on '{SafeName()}').");
        }
        return -1;
    }

    /// <summary>
    /// Lets warnings be written for a destroyed animator without reaching for its object.
    /// </summary>
    private string SafeName() => IsDestroyed ? "destroyed" : gameObject.name;

    public void SetFloat(string name, float value) { var i = Find(name, AnimatorControllerParameterType.Float); if (i >= 0) values[i] = value; }

    public float GetFloat(string name) { var i = Find(name, AnimatorControllerParameterType.Float); return i >= 0 ? values[i] : 0f; }

    public void SetInteger(string name, int value) { var i = Find(name, AnimatorControllerParameterType.Int); if (i >= 0) values[i] = value; }

    /// <summary>
    /// The cast drops any fraction toward zero, though `SetInteger` stores only whole numbers.
    /// </summary>
    public int GetInteger(string name) { var i = Find(name, AnimatorControllerParameterType.Int); return i >= 0 ? (int)values[i] : 0; }

    public void SetBool(string name, bool value) { var i = Find(name, AnimatorControllerParameterType.Bool); if (i >= 0) values[i] = value ? 1f : 0f; }

    public bool GetBool(string name) { var i = Find(name, AnimatorControllerParameterType.Bool); return i >= 0 && values[i] != 0f; }

    /// <summary>Sets a trigger; it stays set until a transition that tests it is taken, or until reset.</summary>
    public void SetTrigger(string name) { var i = Find(name, AnimatorControllerParameterType.Trigger); if (i >= 0) values[i] = 1f; }

    public void ResetTrigger(string name) { var i = Find(name, AnimatorControllerParameterType.Trigger); if (i >= 0) values[i] = 0f; }

    /// <summary>Whether a trigger is set and not yet consumed by a transition.</summary>
    public bool IsTriggerSet(string name) => index.TryGetValue(name, out var i) && declared[i].type == AnimatorControllerParameterType.Trigger && values[i] != 0f;

    // ---- layers and states

    public string GetLayerName(int layerIndex) => ValidLayer(layerIndex) ? playback[layerIndex].layer.name : "";

    public int GetLayerIndex(string layerName)
    {
        for (var i = 0; i < playback.Length; i++)
        {
            // Names are compared exactly, and the first of several layers with the same name is
            // returned.
            if (playback[i].layer.name == layerName)
            {
                return i;
            }
        }
        return -1;
    }

    public float GetLayerWeight(int layerIndex) => ValidLayer(layerIndex) ? playback[layerIndex].weight : 0f;

    public void SetLayerWeight(int layerIndex, float weight)
    {
        if (ValidLayer(layerIndex))
        {
            // Layer 0 stores and reports its weight like the others, but `SamplePose` blends it at
            // full strength whatever is set here.
            playback[layerIndex].weight = Math.Clamp(weight, 0f, 1f);
        }
    }

    /// <summary>
    /// One comparison covers both ends: -1 turns into 4294967295 as an unsigned number and so fails
    /// the upper bound.
    /// </summary>
    private bool ValidLayer(int layerIndex) => (uint)layerIndex < (uint)playback.Length;

    public virtual AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        if (!ValidLayer(layerIndex))
        {
            return default;
        }
        var p = playback[layerIndex];
        // During a transition this is still the state being left; the target becomes current only
        // when the blend finishes.
        return Info(p, p.current, p.currentTime);
    }

    /// <summary>The state being blended into during a transition; empty (no name) otherwise.</summary>
    public virtual AnimatorStateInfo GetNextAnimatorStateInfo(int layerIndex)
    {
        if (!ValidLayer(layerIndex) || !playback[layerIndex].inTransition)
        {
            return default;
        }
        var p = playback[layerIndex];
        return Info(p, p.next, p.nextTime);
    }

    public virtual bool IsInTransition(int layerIndex) => ValidLayer(layerIndex) && playback[layerIndex].inTransition;

    /// <summary>How far the layer's transition is, 0..1 (0 when not in one).</summary>
    public float GetTransitionProgress(int layerIndex) =>
        ValidLayer(layerIndex) && playback[layerIndex].inTransition ? playback[layerIndex].transitionProgress : 0f;

    /// <summary>
    /// Describes a state with its speed parameter applied. The length is the time one pass takes at
    /// that rate: 2 seconds at rate 4, or at -4, gives 0.5. Near rate 0 the base length is returned
    /// instead, which avoids a division by zero.
    /// </summary>
    private AnimatorStateInfo Info(AnimatorLayerPlayback p, int stateIndex, double time)
    {
        var state = p.layer.stateArray[stateIndex];
        var rate = StateSpeed(state);
        var baseLength = state.BaseLength(p.treeWeights[stateIndex]);
        var length = MathF.Abs(rate) > 1e-6f ? baseLength / MathF.Abs(rate) : baseLength;
        return new AnimatorStateInfo(state.name, state.tag, (float)time, length, rate);
    }

    /// <summary>Whether the layer has a state of this name.</summary>
    public bool HasState(int layerIndex, string stateName) => ValidLayer(layerIndex) && playback[layerIndex].layer.FindState(stateName) >= 0;

    /// <summary>
    /// Jumps to a state at once (no blend). <paramref name="layer"/> -1 takes the first layer that has it. With
    /// <paramref name="normalizedTime"/> left at negative infinity a state that is already playing keeps its time.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        if (!LocateState(stateName, ref layer, out var stateIndex))
        {
            return;
        }
        var p = playback[layer];
        // Read before the transition is dropped below. A state that is playing but being blended
        // out therefore does not count as the same, and restarts at 0 unless a time is given.
        var same = p.current == stateIndex && !p.inTransition;
        p.next = -1;
        p.transitionElapsed = p.transitionDuration = 0f;
        if (float.IsNegativeInfinity(normalizedTime))
        {
            if (same)
            {
                return;
            }
            normalizedTime = 0f;
        }
        p.current = stateIndex;
        p.currentTime = normalizedTime;
        // Marks the state as just entered, so that the next step also fires an event lying exactly
        // on the start time.
        p.currentFresh = true;
    }

    /// <summary>Blends into a state over <paramref name="fixedDuration"/> seconds.</summary>
    public void CrossFadeInFixedTime(string stateName, float fixedDuration, int layer = -1, float normalizedTimeOffset = 0f)
    {
        if (!LocateState(stateName, ref layer, out var stateIndex))
        {
            return;
        }
        var p = playback[layer];
        if (p.inTransition)
        {
            // No interruption of blends: the one under way settles at once, then the new one starts.
            FinishTransition(p);
        }
        // A negative duration becomes 0, which makes the next step finish the blend before it
        // spends any time in it.
        BeginTransition(p, stateIndex, MathF.Max(0f, fixedDuration), normalizedTimeOffset);
    }

    /// <summary>Blends into a state over a fraction of the current state's length.</summary>
    public void CrossFade(string stateName, float normalizedDuration, int layer = -1, float normalizedTimeOffset = 0f)
    {
        var seconds = normalizedDuration;
        // The search runs on a copy, so `layer` goes on to the next call as the caller gave it and
        // is resolved there again to the same layer.
        var l = layer;
        if (LocateState(stateName, ref l, out _))
        {
            // The length already includes the current state's speed: 0.25 of a state that takes 2
            // seconds gives a blend of 0.5 seconds.
            seconds = normalizedDuration * GetCurrentAnimatorStateInfo(l).length;
        }
        CrossFadeInFixedTime(stateName, seconds, layer, normalizedTimeOffset);
    }

    /// <summary>
    /// Finds a state by name and warns when there is none. A negative `layer` means a search from
    /// layer 0 up, and on success it is replaced by the index of the layer found, which callers
    /// then use directly.
    /// </summary>
    private bool LocateState(string stateName, ref int layer, out int stateIndex)
    {
        stateIndex = -1;
        // Remembered because the search overwrites `layer`; the warning names a layer only if the
        // caller asked for one.
        var anyLayer = layer < 0;
        if (anyLayer)
        {
            for (var i = 0; i < playback.Length && stateIndex < 0; i++)
            {
                stateIndex = playback[i].layer.FindState(stateName);
                layer = i;
            }
        }
        else if (ValidLayer(layer))
        {
            stateIndex = playback[layer].layer.FindState(stateName);
        }
        if (stateIndex < 0)
        {
            Debug.LogWarning($"Animator on '{SafeName()}': no state '{stateName}'" + (anyLayer ? "" : $" on layer {layer}") +
                             (controller is null ? " (no controller)" : $" in controller '{controller.name}'"));
            return false;
        }
        return true;
    }

    // ---- bones and look-at

    /// <summary>The object playing a humanoid bone: found by the avatar's bone name under this object; null when absent.</summary>
    public Transform? GetBoneTransform(HumanBodyBones humanBoneId)
    {
        if (humanBoneId is < 0 or >= HumanBodyBones.LastBone || IsDestroyed)
        {
            return null;
        }
        var cached = humanBones[(int)humanBoneId];
        // A cached bone counts only while it still exists and still hangs under this object. A
        // null entry is not taken as an answer, so a missing bone is looked for on every call
        // until it turns up.
        if (cached is not null && !cached.IsDestroyed && (cached == transform || cached.IsChildOf(transform)))
        {
            return cached;
        }
        var boneName = (avatarValue ?? Avatar.Humanoid).GetBoneName(humanBoneId);
        var found = boneName is null ? null : FindDescendant(transform, boneName);
        humanBones[(int)humanBoneId] = found;
        return found;
    }

    /// <summary>
    /// Searches depth first, testing `t` itself before its children. `Collect` walks in the same
    /// order and keeps the first of equal names, so look-at and clips agree on which bone a
    /// repeated name means.
    /// </summary>
    private static Transform? FindDescendant(Transform t, string name)
    {
        if (t.name == name)
        {
            return t;
        }
        for (var i = 0; i < t.childCount; i++)
        {
            var r = FindDescendant(t.GetChild(i), name);
            if (r is not null)
            {
                return r;
            }
        }
        return null;
    }

    /// <summary>The world point the head (and, by body weight, the spine and chest) turns to in the IK pass.</summary>
    public void SetLookAtPosition(Vector3 lookAtPosition) => this.lookAtPosition = lookAtPosition;

    /// <summary>
    /// Look-at strength: <paramref name="weight"/> scales everything; <paramref name="bodyWeight"/> how much of the
    /// turn the spine and chest take; <paramref name="headWeight"/> how far neck and head finish it;
    /// <paramref name="clampWeight"/> limits the turn (0 free, 0.5 up to 90 degrees off the body's forward, 1 none).
    /// Values stay until set again.
    /// </summary>
    public void SetLookAtWeight(float weight, float bodyWeight = 0f, float headWeight = 1f, float eyesWeight = 0f, float clampWeight = 0.5f)
    {
        // The strengths are clamped to 0..1 here, so the share arithmetic in `ApplyLookAt` can
        // rely on that range.
        lookAtWeight = Math.Clamp(weight, 0f, 1f);
        lookAtBodyWeight = Math.Clamp(bodyWeight, 0f, 1f);
        lookAtHeadWeight = Math.Clamp(headWeight, 0f, 1f);
        lookAtClampWeight = Math.Clamp(clampWeight, 0f, 1f);
        _ = eyesWeight; // the rig has no eyes to turn
    }

    // ---- life

    protected override void OnEnable()
    {
        AnimationModule.Register(this);
    }

    protected override void OnDisable()
    {
        AnimationModule.Unregister(this);
    }

    protected override void OnDestroy()
    {
        // Does nothing if `OnDisable` has already run, since the module ignores an animator whose
        // index is -1.
        AnimationModule.Unregister(this);
    }

    /// <summary>Finds the bones again (after the hierarchy under the animator was rebuilt). Rest poses already seen are kept.</summary>
    public void Rebind()
    {
        // Only marks the bones as stale; the search itself happens at the next update.
        bound = false;
        Array.Clear(humanBones);
        headLookBone = null;
    }

    /// <summary>
    /// Starts a controller from scratch: new playback for each layer, parameters declared anew, and
    /// bones to be bound again. With null the layers and parameters are emptied, and the bones stay
    /// in the pose they last had.
    /// </summary>
    private void SetController(AnimatorController? value)
    {
        controller = value;
        warnedMissing = false;
        // Events still queued belong to the old controller. When an event handler swaps the
        // controller, this also ends the delivery loop, which checks the count on each round.
        pendingEvents.Clear();
        if (value is null)
        {
            playback = Array.Empty<AnimatorLayerPlayback>();
            DeclareParameters(Array.Empty<AnimatorControllerParameter>(), keepValues: false);
            bound = false;
            return;
        }
        DeclareParameters(value.parameters, keepValues: true);
        var layers = value.layerArray;
        playback = new AnimatorLayerPlayback[layers.Length];
        for (var i = 0; i < layers.Length; i++)
        {
            playback[i] = new AnimatorLayerPlayback(layers[i]);
        }
        // The slot tables live in the playback objects just created and are filled by `Bind`;
        // sampling without them would fail on a null table.
        bound = false;
    }

    /// <summary>Advances the animator by <paramref name="deltaTime"/> seconds now, samples the pose, runs the IK pass and delivers the events.</summary>
    public void Update(float deltaTime)
    {
        if (IsDestroyed || controller is null)
        {
            return;
        }
        // A nested call would step layers that are half advanced, or add to the event list while
        // it is being walked. It is therefore reported and dropped, not queued for later.
        if (evaluating || delivering)
        {
            Debug.LogError($"Animator on '{SafeName()}' was advanced from inside its own update or event; ignored");
            return;
        }
        evaluating = true;
        try
        {
            // Binds on the first update after a controller change or `Rebind`, after a bound bone
            // was destroyed, or when bones were missing and the hierarchy has changed since.
            if (!bound || (bindIncomplete && bindHierarchyVersion != AnimationModule.hierarchyVersion))
            {
                Bind();
            }
            var dt = deltaTime * speed;
            // A new stamp makes the blend-tree weights of the previous update count as out of
            // date.
            updateStamp = updateStamp == int.MaxValue ? 1 : updateStamp + 1;
            for (var i = 0; i < playback.Length; i++)
            {
                // All layers are stepped before anything is sampled. They share the parameters, so
                // a trigger consumed by layer 0 is already reset when layer 1 tests it in the same
                // update.
                StepLayer(playback[i], dt);
            }
            SamplePose();
            RunIKPass();
        }
        finally
        {
            // Cleared even when a step throws, since otherwise every later update would be refused
            // as nested.
            evaluating = false;
        }
        DeliverEvents();
    }

    private void DeliverEvents()
    {
        if (pendingEvents.Count == 0)
        {
            return;
        }
        delivering = true;
        try
        {
            var go = gameObject;
            for (var i = 0; i < pendingEvents.Count; i++)
            {
                // A handler may destroy this animator; the events left in the queue are then
                // dropped.
                if (IsDestroyed)
                {
                    break;
                }
                var e = pendingEvents[i];
                go.SendMessage(e.functionName, e.argument, e);
            }
        }
        finally
        {
            // Runs even if a handler's exception gets through, so events already sent are not sent
            // again by the next update.
            pendingEvents.Clear();
            delivering = false;
        }
    }

    // ---- state machine

    private float StateSpeed(AnimatorState state)
    {
        var s = state.speed;
        // A state without a speed parameter has a negative index and uses its own speed alone.
        // Otherwise the two are multiplied, 1.5 by a parameter of 2 giving 3, so a parameter of 0
        // freezes the state.
        if (state.speedParameterIndex >= 0 && state.speedParameterIndex < values.Length)
        {
            s *= values[state.speedParameterIndex];
        }
        return s;
    }

    /// <summary>
    /// Spends `dt` piece by piece, so that a change of state falls at its exact moment and not at
    /// the end of the step. With 0.1 seconds to spend and 0.04 left of a blend, both states advance
    /// 0.04, the blend finishes, and the new current state looks for transitions with the remaining
    /// 0.06.
    /// </summary>
    private void StepLayer(AnimatorLayerPlayback p, float dt)
    {
        var remaining = dt;
        // A bounded number of state changes per step: zero-length transitions that keep firing cannot hang the frame.
        for (var iteration = 0; iteration < 8; iteration++)
        {
            if (p.inTransition)
            {
                // Takes no more than the blend still needs. For a zero-length blend this is 0, yet
                // the calls below still matter: they fire the start events of a state just
                // entered.
                var d = MathF.Min(remaining, MathF.Max(0f, p.transitionDuration - p.transitionElapsed));
                Advance(p, p.current, ref p.currentTime, ref p.currentFresh, d);
                Advance(p, p.next, ref p.nextTime, ref p.nextFresh, d);
                p.transitionElapsed += d;
                remaining -= d;
                // The small tolerance absorbs rounding in the summed time, which could otherwise
                // leave a blend a hair short of its end.
                if (p.transitionElapsed >= p.transitionDuration - 1e-6f)
                {
                    FinishTransition(p);
                    continue;
                }
                // The step ran out in the middle of the blend. Transitions are not searched until
                // it ends, so none can interrupt it.
                return;
            }

            var t = FindTransition(p, remaining, out var delay);
            if (t is null)
            {
                Advance(p, p.current, ref p.currentTime, ref p.currentFresh, remaining);
                return;
            }
            if (delay > 0f)
            {
                // Plays the current state up to the exit moment first, so its events up to that
                // point still fire and only the rest of the step goes into the blend.
                Advance(p, p.current, ref p.currentTime, ref p.currentFresh, delay);
                remaining -= delay;
            }
            // Must come before the next search, or the same trigger would let another transition
            // through within this step.
            ConsumeTriggers(t);
            BeginTransition(p, t.destinationIndex, t.duration, t.offset);
        }
        // Out of iterations: let the current state take the rest of the step.
        if (!p.inTransition && remaining > 0f)
        {
            // Starting and finishing a blend take one round each, so eight rounds allow four
            // zero-length transitions in a step. If the rounds run out with a blend just begun,
            // the rest of the step is left unused.
            Advance(p, p.current, ref p.currentTime, ref p.currentFresh, remaining);
        }
    }

    /// <summary>
    /// Makes the target the current state with its own time kept, so playback goes on without a
    /// jump. The fresh mark moves along too: a target that has not advanced yet still fires its
    /// start events.
    /// </summary>
    private static void FinishTransition(AnimatorLayerPlayback p)
    {
        p.current = p.next;
        p.currentTime = p.nextTime;
        p.currentFresh = p.nextFresh;
        p.next = -1;
        p.transitionElapsed = p.transitionDuration = 0f;
    }

    /// <summary>
    /// Sets up the target beside the current state, which keeps playing. `offset` is in normalised
    /// time, `duration` in seconds. The target's blend-tree weights are computed at once because
    /// its length, and with it its rate, depends on them.
    /// </summary>
    private void BeginTransition(AnimatorLayerPlayback p, int destination, float duration, float offset)
    {
        p.next = destination;
        p.nextTime = offset;
        p.nextFresh = true;
        p.transitionElapsed = 0f;
        p.transitionDuration = duration;
        UpdateTreeWeights(p, destination);
    }

    /// <summary>The first transition that may be taken within <paramref name="window"/> seconds, and after how long.</summary>
    private AnimatorStateTransition? FindTransition(AnimatorLayerPlayback p, float window, out float delay)
    {
        delay = 0f;
        var state = p.layer.stateArray[p.current];
        // Transitions on conditions alone fire at once; any-state ones come first.
        var any = p.layer.anyStateArray;
        // Order in the list is priority: the first match wins. Without `canTransitionToSelf`, a
        // condition that stays true would otherwise restart the state it leads to over and over.
        for (var i = 0; i < any.Length; i++)
        {
            var t = any[i];
            if (!t.hasExitTime && (t.canTransitionToSelf || t.destinationIndex != p.current) && ConditionsHold(t))
            {
                return t;
            }
        }
        var own = state.transitionArray;
        for (var i = 0; i < own.Length; i++)
        {
            var t = own[i];
            if (!t.hasExitTime && ConditionsHold(t))
            {
                return t;
            }
        }
        // Exit-time transitions: the earliest one reached within this step.
        AnimatorStateTransition? best = null;
        var bestDelay = float.MaxValue;
        // Has to precede the rate, which divides by a length that depends on these weights.
        UpdateTreeWeights(p, p.current);
        var rate = NormalizedRate(p, p.current);
        var looping = state.isLooping;
        for (var pass = 0; pass < 2; pass++)
        {
            var list = pass == 0 ? any : own;
            for (var i = 0; i < list.Length; i++)
            {
                var t = list[i];
                // Conditions are tested with the values at the time of the search, even if the
                // exit moment lies later in the step.
                if (!t.hasExitTime || (pass == 0 && !t.canTransitionToSelf && t.destinationIndex == p.current) || !ConditionsHold(t))
                {
                    continue;
                }
                var d = TimeToExit(p.currentTime, t.exitTime, rate, looping);
                // The slack accepts an exit that rounding puts just past the window. The strict
                // comparison with `bestDelay` gives a tie to the one seen first, so any-state
                // transitions beat the state's own.
                if (d <= window + 1e-7f && d < bestDelay)
                {
                    best = t;
                    bestDelay = d;
                }
            }
        }
        if (best is not null)
        {
            // Keeps the delay within the step, since the slack above may have let through one
            // slightly longer than the time left.
            delay = MathF.Min(MathF.Max(bestDelay, 0f), window);
        }
        return best;
    }

    /// <summary>
    /// Seconds until normalised time `n` reaches the exit time. For a looping state an exit time
    /// below 1 refers to the loop being played: at 2.3 with exit time 0.75 and rate 0.5 the target
    /// is 2.75, which takes 0.9 seconds. From 1 up, or without looping, it counts from the state's
    /// start, so 3 means after three passes.
    /// </summary>
    private static float TimeToExit(double n, float exitTime, float rate, bool looping)
    {
        double target;
        if (exitTime < 1f && looping)
        {
            var frac = n - Math.Floor(n);
            // Past the mark within this loop means leave now: at 2.8 with exit time 0.75 the
            // transition does not wait for 3.75.
            if (frac >= exitTime - 1e-6)
            {
                return 0f;
            }
            target = Math.Floor(n) + exitTime;
        }
        else
        {
            if (n >= exitTime - 1e-6)
            {
                return 0f;
            }
            target = exitTime;
        }
        // A state standing still or running backwards will not reach a target ahead of it. The
        // tests above come first, so one already past its exit time can still leave.
        if (rate <= 1e-9f)
        {
            return float.MaxValue;
        }
        return (float)((target - n) / rate);
    }

    /// <summary>
    /// All conditions must hold, and an empty list holds, which is what lets a transition run on
    /// exit time alone. The indexes go into `values` unchecked, so they must fit the parameters
    /// currently declared.
    /// </summary>
    private bool ConditionsHold(AnimatorStateTransition t)
    {
        var cs = t.conditionArray;
        for (var i = 0; i < cs.Length; i++)
        {
            var c = cs[i];
            var v = values[c.parameterIndex];
            var ok = c.mode switch
            {
                AnimatorConditionMode.If => v != 0f,
                AnimatorConditionMode.IfNot => v == 0f,
                AnimatorConditionMode.Greater => v > c.threshold,
                AnimatorConditionMode.Less => v < c.threshold,
                AnimatorConditionMode.Equals => MathF.Abs(v - c.threshold) < 1e-4f,
                AnimatorConditionMode.NotEqual => MathF.Abs(v - c.threshold) >= 1e-4f,
                _ => false,
            };
            if (!ok)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Resets the triggers named in the conditions of the transition taken. Other triggers stay set
    /// and may fire a later one.
    /// </summary>
    private void ConsumeTriggers(AnimatorStateTransition t)
    {
        var cs = t.conditionArray;
        for (var i = 0; i < cs.Length; i++)
        {
            if (declared[cs[i].parameterIndex].type == AnimatorControllerParameterType.Trigger)
            {
                values[cs[i].parameterIndex] = 0f;
            }
        }
    }

    private void UpdateTreeWeights(AnimatorLayerPlayback p, int stateIndex)
    {
        var w = p.treeWeights[stateIndex];
        // A state that is not a blend tree has no weights. Within an update they are computed once
        // per state; outside one the stamp is not trusted, because parameters can change between
        // calls.
        if (w is null || (evaluating && p.treeStamp[stateIndex] == updateStamp))
        {
            return;
        }
        p.treeStamp[stateIndex] = updateStamp;
        var tree = (BlendTree)p.layer.stateArray[stateIndex].motion!;
        var x = values[tree.parameterIndex];
        // A tree with one parameter has a negative second index and is given 0 for it.
        var y = tree.parameterIndexY >= 0 ? values[tree.parameterIndexY] : 0f;
        tree.ComputeWeights(x, y, w);
    }

    /// <summary>Normalised time per second of a state at its current speed.</summary>
    private float NormalizedRate(AnimatorLayerPlayback p, int stateIndex)
    {
        var state = p.layer.stateArray[stateIndex];
        // A speed of 1.5 on a state 3 seconds long gives 0.5, half a pass per second.
        return StateSpeed(state) / state.BaseLength(p.treeWeights[stateIndex]);
    }

    /// <summary>
    /// Moves one state's normalised time forward and queues the events it passes. Time goes on past
    /// 1 and is not wrapped, so its whole part counts the loops done; double keeps small steps
    /// exact after many of them.
    /// </summary>
    private void Advance(AnimatorLayerPlayback p, int stateIndex, ref double time, ref bool fresh, float seconds)
    {
        // A state just entered goes on even with no time to spend, so that an event on its start
        // moment is queued.
        if (seconds <= 0f && !fresh)
        {
            return;
        }
        UpdateTreeWeights(p, stateIndex);
        var from = time;
        var to = time + NormalizedRate(p, stateIndex) * (double)MathF.Max(seconds, 0f);
        var state = p.layer.stateArray[stateIndex];
        switch (state.motion)
        {
            case AnimationClip clip:
                QueueEvents(clip, from, to, fresh);
                break;
            case BlendTree tree:
                var w = p.treeWeights[stateIndex]!;
                var children = tree.childArray;
                for (var i = 0; i < children.Length; i++)
                {
                    // Children share one normalised time, and each child with any weight fires its
                    // events, however faint its part in the pose.
                    if (w[i] > 0f)
                    {
                        QueueEvents(children[i].clip, from, to, fresh);
                    }
                }
                break;
        }
        time = to;
        fresh = false;
    }

    /// <summary>Queues every event whose moment lies in (from, to] — [from, to] right after entering — once per loop passed.</summary>
    private void QueueEvents(AnimationClip clip, double from, double to, bool includeStart)
    {
        var events = clip.eventArray;
        // With a negative rate `to` lies before `from`, so playing backwards queues no events.
        if (events.Length == 0 || to < from)
        {
            return;
        }
        var length = clip.length;
        if (!clip.isLooping)
        {
            for (var i = 0; i < events.Length; i++)
            {
                // Converts the event's seconds to normalised time. Leaving out `from` but
                // including `to` means that steps that follow each other neither repeat nor skip
                // an event on their shared border.
                var at = events[i].time / length;
                if ((at > from || (includeStart && at >= from)) && at <= to)
                {
                    pendingEvents.Add(events[i]);
                }
            }
            return;
        }
        var firstLoop = Math.Floor(from);
        var lastLoop = Math.Floor(to);
        // A pathological step (a tiny clip over a long pause) is capped rather than queued thousands of times.
        if (lastLoop - firstLoop > 64)
        {
            // Keeps the most recent loops and drops the older ones.
            firstLoop = lastLoop - 64;
        }
        for (var loop = firstLoop; loop <= lastLoop; loop++)
        {
            for (var i = 0; i < events.Length; i++)
            {
                // Repeats the event in each loop touched. For an event at 0.5 seconds in a 2
                // second clip, a step from 0.9 to 1.3 touches loops 0 and 1: 0.25 is already past,
                // 1.25 is queued.
                var at = loop + events[i].time / length;
                if ((at > from || (includeStart && at >= from)) && at <= to)
                {
                    pendingEvents.Add(events[i]);
                }
            }
        }
    }

    // ---- pose

    private void Bind()
    {
        bound = true;
        bindHierarchyVersion = AnimationModule.hierarchyVersion;
        var names = new Dictionary<string, Transform>(StringComparer.Ordinal);
        var ordered = new List<Transform>();
        Collect(transform, names, ordered);
        var needed = new HashSet<Transform>();
        var missing = new SortedSet<string>(StringComparer.Ordinal);
        var withPosition = new HashSet<Transform>();
        foreach (var clip in controller!.animationClips)
        {
            foreach (var c in clip.curveArray)
            {
                if (names.TryGetValue(c.bone, out var t))
                {
                    needed.Add(t);
                    if (c.hasPositions)
                    {
                        withPosition.Add(t);
                    }
                }
                else
                {
                    missing.Add(c.bone);
                }
            }
        }
        bindIncomplete = missing.Count > 0;
        if (missing.Count > 0 && !warnedMissing)
        {
            // Warned once per controller, since binding is tried again whenever the hierarchy
            // changes.
            warnedMissing = true;
            Debug.LogWarning($"Animator on '{SafeName()}': controller '{controller.name}' animates bones that are not under it: {string.Join(", ", missing)}");
        }
        // Filters the ordered list instead of using the set itself, because a set gives no order
        // and slots must keep parents before children.
        var slots = ordered.Where(needed.Contains).ToArray();
        var slotOf = new Dictionary<Transform, int>();
        for (var i = 0; i < slots.Length; i++)
        {
            slotOf[slots[i]] = i;
        }
        slotBones = slots;
        var n = slots.Length;
        restRotations = new Quaternion[n];
        restPositions = new Vector3[n];
        slotHasPosition = new bool[n];
        poseRotations = new Quaternion[n];
        posePositions = new Vector3[n];
        accRotations = new Vector4[n];
        accWeights = new float[n];
        accPositions = new Vector3[n];
        accPositionWeights = new float[n];
        for (var i = 0; i < n; i++)
        {
            var t = slots[i];
            // Only a bone not seen before has its present pose recorded as its rest pose.
            if (!restPose.TryGetValue(t, out var rest))
            {
                rest = (t.localRotation, t.localPosition);
                restPose[t] = rest;
            }
            restRotations[i] = rest.rotation;
            restPositions[i] = rest.position;
            slotHasPosition[i] = withPosition.Contains(t);
        }
        foreach (var p in playback)
        {
            var states = p.layer.stateArray;
            p.curveSlots = new int[states.Length][][];
            for (var s = 0; s < states.Length; s++)
            {
                // Indexed by state, then clip, then curve. A plain clip counts as a single entry,
                // a blend tree has one per child in the same order as its weights, and a state
                // without motion has none.
                p.curveSlots[s] = states[s].motion switch
                {
                    AnimationClip clip => new[] { SlotsFor(clip, names, slotOf) },
                    BlendTree tree => tree.childArray.Select(c => SlotsFor(c.clip, names, slotOf)).ToArray(),
                    _ => Array.Empty<int[]>(),
                };
            }
            var mask = p.layer.avatarMask;
            // One flag per slot, taken from the bone's name; null means the layer has no mask and
            // may move every slot.
            p.maskSlots = mask is null ? null : slots.Select(t => mask.Contains(t.name)).ToArray();
        }
    }

    private static void Collect(Transform t, Dictionary<string, Transform> names, List<Transform> ordered)
    {
        // Keeps the first transform of a repeated name, while the list below still receives them
        // all.
        names.TryAdd(t.name, t);
        ordered.Add(t);
        for (var i = 0; i < t.childCount; i++)
        {
            Collect(t.GetChild(i), names, ordered);
        }
    }

    private static int[] SlotsFor(AnimationClip clip, Dictionary<string, Transform> names, Dictionary<Transform, int> slotOf)
    {
        var curves = clip.curveArray;
        var r = new int[curves.Length];
        for (var i = 0; i < curves.Length; i++)
        {
            // Runs in parallel with the clip's curves; -1 marks a curve whose bone was not found,
            // which sampling skips.
            r[i] = names.TryGetValue(curves[i].bone, out var t) && slotOf.TryGetValue(t, out var s) ? s : -1;
        }
        return r;
    }

    /// <summary>
    /// Blends the layers from the bottom up into the pose arrays and writes the result to the bones
    /// at the end. Each update starts from the rest pose, so a bone that the current states do not
    /// animate returns to rest and nothing builds up from earlier frames.
    /// </summary>
    private void SamplePose()
    {
        var n = slotBones.Length;
        if (n == 0)
        {
            return;
        }
        Array.Copy(restRotations, poseRotations, n);
        Array.Copy(restPositions, posePositions, n);
        for (var li = 0; li < playback.Length; li++)
        {
            var p = playback[li];
            var layerWeight = li == 0 ? 1f : p.weight;
            if (layerWeight <= 0f)
            {
                continue;
            }
            Array.Clear(accRotations, 0, n);
            Array.Clear(accWeights, 0, n);
            Array.Clear(accPositions, 0, n);
            Array.Clear(accPositionWeights, 0, n);
            var blend = p.inTransition ? p.transitionProgress : 0f;
            if (blend < 1f)
            {
                // The two states share a total weight of 1: at progress 0.3 the current one counts
                // 0.7 and the next 0.3.
                AccumulateState(p, p.current, p.currentTime, 1f - blend);
            }
            if (p.inTransition && blend > 0f)
            {
                AccumulateState(p, p.next, p.nextTime, blend);
            }
            var additive = p.layer.blendingMode == AnimatorLayerBlendingMode.Additive;
            var mask = p.maskSlots;
            for (var s = 0; s < n; s++)
            {
                // The share of this layer that really animates the bone. If only the next state
                // has a curve for it, a quarter of the way through a blend this is 0.25 and the
                // other 0.75 is filled in below.
                var w = accWeights[s];
                if (w <= 0f || (mask is not null && !mask[s]))
                {
                    continue; // nothing on this layer moves the bone: the layers below show through
                }
                var below = poseRotations[s];
                var acc = accRotations[s];
                if (w < 1f)
                {
                    // Clips that leave the bone alone count as the pose below (or the rest pose, for additive layers).
                    var fill = additive ? restRotations[s] : below;
                    var f = new Vector4(fill.X, fill.Y, fill.Z, fill.W);
                    // A quaternion and its negative are the same rotation, but summing opposite
                    // signs would cancel them out, so the fill is turned to the side of the sum.
                    if (Vector4.Dot(acc, f) < 0f)
                    {
                        f = -f;
                    }
                    acc += f * (1f - w);
                }
                var q = Quaternion.Normalize(new Quaternion(acc.X, acc.Y, acc.Z, acc.W));
                if (additive)
                {
                    // An additive clip contributes its difference from the rest pose, put on top
                    // of the layers below. A clip that holds the rest pose thus changes nothing.
                    var delta = Quaternion.Inverse(restRotations[s]) * q;
                    poseRotations[s] = below * (layerWeight >= 1f ? delta : Quaternion.Slerp(Quaternion.Identity, delta, layerWeight));
                }
                else
                {
                    poseRotations[s] = layerWeight >= 1f ? q : Quaternion.Slerp(below, q, layerWeight);
                }
                // Positions have a weight of their own, because a clip may rotate a bone without
                // moving it.
                var pw = accPositionWeights[s];
                if (pw > 0f)
                {
                    var pos = accPositions[s];
                    var fillPos = additive ? restPositions[s] : posePositions[s];
                    // A position weight of 0.4 takes the remaining 0.6 from the fill. Above 1 the
                    // fill drops out and the sum is divided back to an average.
                    pos += fillPos * MathF.Max(0f, 1f - pw);
                    if (pw > 1f)
                    {
                        pos /= pw;
                    }
                    posePositions[s] = additive
                        ? posePositions[s] + (pos - restPositions[s]) * layerWeight
                        : Vector3.Lerp(posePositions[s], pos, layerWeight);
                }
            }
        }
        for (var s = 0; s < n; s++)
        {
            var t = slotBones[s];
            if (t.IsDestroyed)
            {
                // The other bones are still written in this pass.
                bound = false; // the rig was rebuilt: find the bones again next time
                continue;
            }
            if (slotHasPosition[s])
            {
                t.SetLocalPositionAndRotation(posePositions[s], poseRotations[s]);
            }
            else
            {
                // No clip of the controller moves this bone, so its position is left alone and may
                // be set by other code.
                t.localRotation = poseRotations[s];
            }
        }
    }

    private void AccumulateState(AnimatorLayerPlayback p, int stateIndex, double time, float weight)
    {
        var slotsPerClip = p.curveSlots![stateIndex];
        switch (p.layer.stateArray[stateIndex].motion)
        {
            case AnimationClip clip:
                AccumulateClip(clip, slotsPerClip[0], time, weight);
                break;
            case BlendTree tree:
                var w = p.treeWeights[stateIndex]!;
                var children = tree.childArray;
                for (var i = 0; i < children.Length; i++)
                {
                    // Children of negligible weight are not sampled; the tiny share they leave
                    // open is covered by the fill in `SamplePose`.
                    if (w[i] > 1e-4f)
                    {
                        // A child of weight 0.6 in a state that counts 0.5 adds 0.3.
                        AccumulateClip(children[i].clip, slotsPerClip[i], time, weight * w[i]);
                    }
                }
                break;
        }
    }

    private void AccumulateClip(AnimationClip clip, int[] slots, double normalized, float weight)
    {
        var t = clip.ClipTime(normalized);
        var curves = clip.curveArray;
        for (var i = 0; i < curves.Length; i++)
        {
            var s = slots[i];
            if (s < 0)
            {
                continue;
            }
            var c = curves[i];
            // Gives the two keys around the time and the fraction between them; equal indexes mean
            // one key applies as it stands.
            c.Locate(t, out var a, out var b, out var f);
            // Neighbouring keys are close: a normalised lerp is as good as a slerp here and much cheaper.
            var q = a == b ? c.rotations[a] : Quaternion.Lerp(c.rotations[a], c.rotations[b], f);
            var v = new Vector4(q.X, q.Y, q.Z, q.W);
            var acc = accRotations[s];
            // The first clip to reach a bone sets the sign, and later ones are flipped to match it
            // so that they do not cancel.
            if (accWeights[s] > 0f && Vector4.Dot(acc, v) < 0f)
            {
                v = -v;
            }
            accRotations[s] = acc + v * weight;
            accWeights[s] += weight;
            if (c.positions is { } ps)
            {
                var pos = a == b ? ps[a] : Vector3.Lerp(ps[a], ps[b], f);
                accPositions[s] += pos * weight;
                accPositionWeights[s] += weight;
            }
        }
    }

    // ---- IK

    private void RunIKPass()
    {
        var any = false;
        var components = gameObject.components;
        for (var li = 0; li < playback.Length; li++)
        {
            if (!playback[li].layer.iKPass)
            {
                continue;
            }
            any = true;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Behaviour b && b.typeInfo.hasAnimatorIK && b.isActiveAndEnabled)
                {
                    // Caught per callback, so one that fails stops neither the others nor the
                    // look-at.
                    try
                    {
                        b.OnAnimatorIK(li);
                    }
                    catch (Exception e)
                    {
                        Debug.LogException(e);
                    }
                }
            }
        }
        if (any && lookAtWeight > 0f)
        {
            // Done once after all callbacks, however many layers ask for IK, so a look-at target
            // set in a callback takes effect in the same update.
            ApplyLookAt();
        }
    }

    private void ApplyLookAt()
    {
        var head = GetBoneTransform(HumanBodyBones.Head);
        if (head is null)
        {
            return;
        }
        if (headLookBone != head)
        {
            // The head's own axis that points where the body faces in the rest pose.
            headLookBone = head;
            var rel = Quaternion.Identity;
            // Multiplies the rest rotations from the head up to, but without, this object, which
            // gives the head's rest rotation as seen from here. Its inverse makes the look
            // direction equal the body's forward in the rest pose, whatever way the head bone's
            // own axes point. Bones without a recorded rest pose use their present rotation.
            for (var t = head; t is not null && t != transform; t = t.parent)
            {
                rel = (restPose.TryGetValue(t, out var rest) ? rest.rotation : t.localRotation) * rel;
            }
            headLookOffset = Quaternion.Inverse(rel);
        }
        var bodyForward = transform.forward;
        var toTarget = lookAtPosition - head.position;
        // A target practically inside the head gives no direction to turn to.
        if (toTarget.LengthSquared() < 1e-8f)
        {
            return;
        }
        toTarget = Vector3.Normalize(toTarget);
        // Clamp 0 allows 180 degrees, 0.25 allows 135, and 1 allows none.
        var maxAngle = (1f - lookAtClampWeight) * 180f;
        var off = MathUtil.Angle(bodyForward, toTarget);
        if (off > maxAngle && off > 1e-3f)
        {
            // Past the clamp: aim at the edge of the allowed cone instead.
            toTarget = Vector3.Transform(bodyForward, Quaternion.Slerp(Quaternion.Identity, MathUtil.FromToRotation(bodyForward, toTarget), maxAngle / off));
        }
        // The body takes up to half of the turn, then neck and head finish it by the head weight.
        var bodyShare = lookAtWeight * lookAtBodyWeight * 0.5f;
        var headShare = lookAtWeight * lookAtHeadWeight;
        var spineShare = bodyShare * 0.5f;
        // The bones turn from the spine outward, because each turn carries the head along and the
        // next one measures what is left. With full weight and body weight 0.8 the body's share is
        // 0.4: the spine turns 0.2 of the way and the chest 0.25 of the rest, and 1 - 0.8 * 0.75
        // is 0.4 again.
        TurnBone(GetBoneTransform(HumanBodyBones.Spine), head, toTarget, spineShare);
        TurnBone(GetBoneTransform(HumanBodyBones.Chest), head, toTarget, Remainder(bodyShare, spineShare));
        var neckShare = headShare * 0.4f;
        var neck = GetBoneTransform(HumanBodyBones.Neck);
        if (neck is null)
        {
            // Without a neck its share goes to the head, since `Remainder` then returns the whole
            // head share.
            neckShare = 0f;
        }
        TurnBone(neck, head, toTarget, neckShare);
        TurnBone(head, head, toTarget, Remainder(headShare, neckShare));
    }

    // The fraction a second bone must turn so that both together turn by `total`.
    private static float Remainder(float total, float first) => first >= 1f ? 0f : 1f - (1f - total) / (1f - first);

    /// <summary>
    /// Turns `bone` so that the head's look direction covers `fraction` of the angle still left to
    /// the target. The direction is read afresh from the head because bones turned earlier have
    /// already moved it.
    /// </summary>
    private void TurnBone(Transform? bone, Transform head, Vector3 toTarget, float fraction)
    {
        if (bone is null || fraction <= 0f)
        {
            return;
        }
        var look = Vector3.Transform(Vector3.UnitZ, head.rotation * headLookOffset);
        var full = MathUtil.FromToRotation(look, toTarget);
        var part = fraction >= 1f ? full : Quaternion.Slerp(Quaternion.Identity, full, fraction);
        // The turn is in world space, so it is applied in front of the bone's world rotation;
        // normalising keeps rounding errors out of the stored rotation.
        bone.rotation = Quaternion.Normalize(part * bone.rotation);
    }
}
