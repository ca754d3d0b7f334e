/*
 * Keeps playheads in normalised time, where 1 is one pass of the motion, and turns them into bone
 * poses. Assigning a controller binds each track path to a bone and enters the default state; Play
 * and CrossFade only leave a request, which the next Update takes up before it advances time.
 * Update then measures root motion, raises events, tries transitions and writes the pose, in that
 * order, because each step relies on the state the one before it left. Blend trees are flattened
 * into a shared list of weighted clips, and each bone's Binding sums their samples before writing.
 */
using System.Numerics;
using Engine.Core;
using Engine.Logging;

namespace Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on the bones below its object. Once per frame (see
/// <see cref="AnimationSystem"/>) it advances the current state, fires clip events, takes transitions, writes the
/// blended pose to the bones, runs the inverse-kinematics pass (<see cref="IKPass"/> handlers set hand and foot
/// goals, then the limbs are solved) and finally the root-motion callback (<see cref="RootMotion"/>).
/// Swapping the controller enters the new controller's default state with its parameter defaults.
/// </summary>
public sealed class Animator : Behaviour, IParameterSource
{
    /// <summary>
    /// Current parameter values, with integers and bools held as floats. The controller setter
    /// alone adds keys, so a name is present exactly when the controller declared it at assignment.
    /// </summary>
    private readonly Dictionary<string, float> _values = new();
    /// <summary>
    /// One binding per bone path, shared by the clips that animate it, so that their samples add up
    /// in one place.
    /// </summary>
    private readonly Dictionary<string, Binding> _bindings = new();
    private readonly List<Binding> _boundList = new();
    /// <summary>
    /// For each clip, the binding of each track at the same index as in the clip's track list, or
    /// null where the bone was not found.
    /// </summary>
    private readonly Dictionary<AnimationClip, Binding?[]> _clipBindings = new();
    /// <summary>
    /// Scratch list that each CollectLeaves call overwrites, also through MotionLength on a blend
    /// tree. Finish reading it before calling anything that may collect again.
    /// </summary>
    private readonly List<WeightedClip> _leaves = new();
    private readonly List<(AnimationClip Clip, float Weight, float NormalizedTime)> _poseSources = new();
    // What the last written pose was sampled from, to tell when the next one would be the same.
    private readonly List<(AnimationClip Clip, float Weight, float Time)> _writtenSources = new();
    private bool _poseWritten;
    /// <summary>
    /// The three limb arrays are indexed by the numeric value of the goal. Goals and weights
    /// persist from frame to frame until they are set again.
    /// </summary>
    private readonly IKChain?[] _chains = new IKChain?[4];
    private readonly Vector3[] _ikPositions = new Vector3[4];
    private readonly float[] _ikWeights = new float[4];
    private readonly HashSet<string> _warned = new();

    private AnimatorController? _controller;
    private AnimatorState? _state;
    /// <summary>
    /// Normalised, not seconds: 2.25 on a looping clip is a quarter into the third pass. The fade
    /// fields below are in seconds.
    /// </summary>
    private float _time;
    /// <summary>
    /// Set by Enter and consumed by the next Update, so that an event lying exactly at the entry
    /// time is still raised.
    /// </summary>
    private bool _entered;
    private AnimatorState? _fromState;
    private float _fromTime;
    private float _fadeDuration;
    private float _fadeElapsed;
    private (string State, float NormalizedTime, float FadeSeconds)? _request;

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            // Assigning the controller already in use changes nothing: parameter values and the
            // playhead stay as they are.
            if (ReferenceEquals(_controller, value)) return;
            _controller = value;
            _values.Clear();
            _fromState = null;
            _state = null;
            if (value is null) return;
            foreach (var p in value.Parameters) _values[p.Name] = p.DefaultValue;
            // Binding happens here, before any pose of this controller is written, because a
            // binding takes the bone's current local pose as its rest pose. Existing bindings
            // survive a swap, so bones already bound keep their first rest pose.
            foreach (var state in value.States) BindMotion(state.Motion);
            if (value.DefaultState is { } start) Enter(start, 0f);
        }
    }

    public AnimatorUpdateMode UpdateMode { get; set; } = AnimatorUpdateMode.Normal;

    /// <summary>Multiplies the speed of every state.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Without <see cref="RootMotion"/> handlers, move the object by the clips' root ("" path) motion.</summary>
    public bool ApplyRootMotion { get; set; }

    /// <summary>The root motion of the last update, in world space.</summary>
    public Vector3 DeltaPosition { get; private set; }

    public bool IsInTransition => _fromState is not null;

    public AnimatorStateInfo CurrentState => _state is null
        ? AnimatorStateInfo.None
        : new AnimatorStateInfo(_state.Name, StateLength(_state), _time, EffectiveSpeed(_state));

    /// <summary>Raised during the inverse-kinematics pass, after the pose is written and before the limbs are solved.</summary>
    public event Action<Animator>? IKPass;

    /// <summary>Raised last in every update; its handlers take over applying <see cref="DeltaPosition"/>.</summary>
    public event Action<Animator>? RootMotion;

    /// <summary>Raised when the playhead of the current state passes an event of its main clip.</summary>
    public event Action<Animator, AnimationEvent>? EventRaised;

    public bool HasParameter(string name) => _values.ContainsKey(name);

    public void SetFloat(string name, float value) => Write(name, value);
    public float GetFloat(string name) => Read(name);
    /// <summary>
    /// Integers are stored as floats, exact up to 16,777,216 in size; reading one back truncates
    /// towards zero, so a float value of 2.7 reads as 2.
    /// </summary>
    public void SetInteger(string name, int value) => Write(name, value);
    public int GetInteger(string name) => (int)Read(name);
    public void SetBool(string name, bool value) => Write(name, value ? 1 : 0);
    public bool GetBool(string name) => Read(name) != 0;

    /// <summary>
    /// Blend trees read through this; a missing name gives 0 without the warning that GetFloat
    /// logs.
    /// </summary>
    float IParameterSource.ReadFloat(string name) => _values.TryGetValue(name, out var v) ? v : 0f;

    /// <summary>
    /// Switches to a state (no cross-fade), from a normalised time, at the next animation update: until then
    /// <see cref="CurrentState"/> still tells the state being left. The last request of a frame wins.
    /// </summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        // An unknown name leaves an earlier request of the same frame in place.
        if (FindState(stateName) is null) return;
        _request = (stateName, normalizedTime, 0f);
    }

    /// <summary>As <see cref="Play"/>, fading the pose over <paramref name="seconds"/>.</summary>
    public void CrossFade(string stateName, float seconds, float normalizedTime = 0f)
    {
        if (FindState(stateName) is null) return;
        // A fade of zero or less becomes 0, which Update treats as a plain switch.
        _request = (stateName, normalizedTime, Math.Max(0f, seconds));
    }

    public void DefineIKChain(IKGoal goal, IKChain chain) => _chains[(int)goal] = chain;
    public IKChain? GetIKChain(IKGoal goal) => _chains[(int)goal];
    public void SetIKPosition(IKGoal goal, Vector3 worldPosition) => _ikPositions[(int)goal] = worldPosition;
    public Vector3 GetIKPosition(IKGoal goal) => _ikPositions[(int)goal];

    /// <summary>How far the limb follows its goal, clamped to [0, 1].</summary>
    public void SetIKPositionWeight(IKGoal goal, float weight) => _ikWeights[(int)goal] = float.IsNaN(weight) ? 0 : Math.Clamp(weight, 0f, 1f);
    public float GetIKPositionWeight(IKGoal goal) => _ikWeights[(int)goal];

    /// <summary>Forgets the rest pose and binds the bones again from their current local poses.</summary>
    public void Rebind()
    {
        // Forces the next pose to be written even if clips and times are unchanged, since the new
        // rest poses can alter the result. Call this while the bones stand in the wanted rest
        // pose.
        _poseWritten = false;
        _bindings.Clear();
        _boundList.Clear();
        // Must be cleared together with the bindings: an old map would add samples to bindings
        // that are no longer in the list, which are never reset or written.
        _clipBindings.Clear();
        if (_controller is null) return;
        foreach (var state in _controller.States) BindMotion(state.Motion);
    }

    /// <summary>One animation step of <paramref name="deltaTime"/> seconds; the animation system calls it every frame.</summary>
    public void Update(float deltaTime)
    {
        // Cleared first, so an update that returns early reports no motion and event handlers do
        // not read the last step's value.
        DeltaPosition = Vector3.Zero;
        // The name is looked up again because the controller may have changed since the request; a
        // state that is no longer found drops the request.
        if (_request is { } request && _controller?.FindState(request.State) is { } requested)
        {
            if (request.FadeSeconds > 0) StartFade(requested, request.FadeSeconds, request.NormalizedTime);
            else
            {
                _fromState = null;
                Enter(requested, request.NormalizedTime);
            }
        }
        // Cleared before events and callbacks run, so a Play call made by a handler survives until
        // the next update.
        _request = null;
        if (_controller is null || _state is null) return;

        // Kept in a local because an event handler can change the current state; the comparison
        // after RaiseEvents detects that.
        var state = _state;
        var previous = _time;
        var wasEntered = _entered;
        // Cleared before a transition can be taken, so that entering a state later in this update
        // sets it again for the next one.
        _entered = false;
        // Seconds become passes: 0.1 s at speed 2 in a 4 s motion adds 0.05. The lower bound on
        // the length avoids dividing by zero for an empty clip.
        _time += deltaTime * EffectiveSpeed(state) / Math.Max(MotionLength(state.Motion), 1e-6f);
        if (_fromState is not null)
        {
            // The state being left keeps playing while it fades out, but only the current state
            // raises events and yields root motion.
            _fromTime += deltaTime * EffectiveSpeed(_fromState) / Math.Max(MotionLength(_fromState.Motion), 1e-6f);
            _fadeElapsed += deltaTime;
            if (_fadeElapsed >= _fadeDuration) _fromState = null;
        }

        // Measured before events and transitions, while the state that played during this step is
        // still the current one.
        var rootDelta = RootDelta(state, previous, _time);
        RaiseEvents(state, previous, _time, wasEntered);
        // If a handler changed the state, the measured motion belongs to the old one and is
        // dropped, and the new state is not left again in the same step.
        if (!ReferenceEquals(state, _state)) rootDelta = Vector3.Zero;
        else TakeTransition();

        WritePose();

        IKPass?.Invoke(this);
        // Solved after the pose is written, which would otherwise overwrite the limbs. A weight of
        // 0 skips the limb.
        for (var g = 0; g < _chains.Length; g++)
            if (_chains[g] is { } chain && _ikWeights[g] > 0) TwoBoneSolver.Solve(chain, _ikPositions[g], _ikWeights[g]);

        DeltaPosition = Transform.TransformDirection(rootDelta);
        if (RootMotion is { } handlers) handlers(this);
        else if (ApplyRootMotion && DeltaPosition != Vector3.Zero) Transform.Position += DeltaPosition;
    }

    protected override void OnEnabled() => AnimationSystem.Of(Game).Add(this);

    /// <summary>
    /// Uses GetSystem rather than Of, so that disabling an animator never creates the system just
    /// to leave it.
    /// </summary>
    protected override void OnDisabled() => Game.GetSystem<AnimationSystem>()?.Remove(this);

    private AnimatorState? FindState(string name)
    {
        var state = _controller?.FindState(name);
        if (state is null) WarnOnce($"Animator on '{SceneObject.Name}': no state '{name}' in {(_controller?.Name ?? "no controller")}");
        return state;
    }

    /// <summary>
    /// Does not touch a running fade; callers clear or set the fading state first.
    /// </summary>
    private void Enter(AnimatorState state, float normalizedTime)
    {
        _state = state;
        _time = normalizedTime;
        _entered = true;
    }

    private void StartFade(AnimatorState state, float seconds, float normalizedTime)
    {
        if (seconds > 0 && _state is not null)
        {
            // State and time are copied before Enter overwrites them. A fade begun during another
            // one starts from the current state alone, and the older source is dropped.
            _fromState = _state;
            _fromTime = _time;
            _fadeDuration = seconds;
            _fadeElapsed = 0;
        }
        else _fromState = null;
        Enter(state, normalizedTime);
    }

    private void TakeTransition()
    {
        // Any-state transitions go first, and the first one allowed wins, so list order is
        // priority. Those leading to the current state are skipped, or a condition that stays true
        // would restart it in every update.
        foreach (var t in _controller!.AnyStateTransitions)
            if (!ReferenceEquals(t.Destination, _state) && Allows(t)) { StartFade(t.Destination, t.Duration, 0); return; }
        foreach (var t in _state!.Transitions)
            if (Allows(t)) { StartFade(t.Destination, t.Duration, 0); return; }
    }

    private bool Allows(AnimatorTransition t)
    {
        // Compared with the running count of passes: an exit time of 0.75 also holds at 1.2, and
        // one of 2.5 waits until halfway through the third pass.
        if (t.ExitTime is { } exit && _time < exit) return false;
        foreach (var c in t.Conditions)
            if (!c.Holds(_values.TryGetValue(c.Parameter, out var v) ? v : 0f)) return false;
        // A transition with neither an exit time nor conditions is never taken.
        return t.ExitTime is not null || t.Conditions.Count > 0;
    }

    private float EffectiveSpeed(AnimatorState state)
    {
        // A missing speed parameter counts as 1, not 0, so the state still plays. A negative
        // product runs the playhead backwards.
        var multiplier = state.SpeedParameter is { } p && _values.TryGetValue(p, out var m) ? m : 1f;
        return state.Speed * multiplier * Speed;
    }

    private float StateLength(AnimatorState state)
    {
        var length = MotionLength(state.Motion);
        var speed = MathF.Abs(state.Speed * (state.SpeedParameter is { } p && _values.TryGetValue(p, out var m) ? m : 1f));
        // A 2 s clip at state speed 2 gives 1 s; at speed 0 the unscaled length is returned. The
        // animator's own Speed is not part of this.
        return speed > 0 ? length / speed : length;
    }

    /// <summary>A blend tree lasts the weighted mean of its clips' lengths.</summary>
    private float MotionLength(Motion motion)
    {
        if (motion is AnimationClip clip) return clip.Length;
        CollectLeaves(motion);
        float total = 0, weights = 0;
        foreach (var leaf in _leaves)
        {
            total += leaf.Clip.Length * leaf.Weight;
            weights += leaf.Weight;
        }
        // Clips of 1 s and 2 s weighted 0.25 and 0.75 give 1.75 s. A motion without clips counts
        // as 1 s long.
        return weights > 0 ? total / weights : 1f;
    }

    private void CollectLeaves(Motion motion)
    {
        _leaves.Clear();
        motion.CollectLeaves(this, 1f, _leaves);
    }

    private void RaiseEvents(AnimatorState state, float from, float to, bool includeStart)
    {
        if (EventRaised is null) return;
        CollectLeaves(state.Motion);
        if (_leaves.Count == 0) return;
        var main = _leaves[0];
        // Only the heaviest clip raises events, so blended clips with matching marks do not raise
        // them twice; on a tie the earlier leaf wins.
        foreach (var leaf in _leaves)
            if (leaf.Weight > main.Weight) main = leaf;
        var clip = main.Clip;
        // A playhead that stands still or runs backwards raises nothing, except at the entry time
        // of a state just entered.
        if (clip.Events.Count == 0 || to <= from && !includeStart) return;

        var events = clip.Events;
        if (!clip.IsLooping)
        {
            var a = Math.Clamp(from, 0f, 1f) * clip.Length;
            var b = Math.Clamp(to, 0f, 1f) * clip.Length;
            for (var i = 0; i < events.Count && ReferenceEquals(_state, state); i++)
            {
                var e = events[i];
                // The start is excluded and the end included, so an event on the border of two
                // steps is raised once. From 0.4 to 0.6 in a 2 s clip, this covers times after 0.8
                // up to 1.2. A handler may unsubscribe during the loop, hence the null check.
                if ((e.Time > a || includeStart && e.Time == a) && e.Time <= b) EventRaised?.Invoke(this, e);
            }
            return;
        }
        // Looping: walk every pass the playhead crossed this step.
        var start = from * clip.Length;
        var end = to * clip.Length;
        for (var pass = MathF.Floor(from); pass <= MathF.Floor(to) && ReferenceEquals(_state, state); pass++)
            for (var i = 0; i < events.Count && ReferenceEquals(_state, state); i++)
            {
                // Event times are laid out over all passes: from 0.9 to 1.1 in a 2 s clip spans
                // 1.8 to 2.2, so an event at 0.1 matches in pass 1, at 2.1.
                var t = pass * clip.Length + events[i].Time;
                if ((t > start || includeStart && t == start) && t <= end) EventRaised?.Invoke(this, events[i]);
            }
    }

    private Vector3 RootDelta(AnimatorState state, float from, float to)
    {
        // The root has a binding only if a bound clip has a track for the object itself; otherwise
        // there is no motion to extract.
        if (!_bindings.TryGetValue("", out var root)) return Vector3.Zero;
        CollectLeaves(state.Motion);
        var delta = Vector3.Zero;
        float weights = 0;
        foreach (var leaf in _leaves) weights += leaf.Weight;
        if (weights <= 0) return Vector3.Zero;
        foreach (var leaf in _leaves)
        {
            var clip = leaf.Clip;
            var rest = root.RestPosition;
            var d = clip.SamplePosition("", clip.TimeAt(to), rest) - clip.SamplePosition("", clip.TimeAt(from), rest);
            if (clip.IsLooping)
            {
                // Adds back the distance lost when the clip wraps. For a steady move from 0 to 3,
                // going from 0.9 to 1.1 samples 0.3 - 2.7 = -2.4, and one lap of 3 gives 0.6.
                var laps = MathF.Floor(to) - MathF.Floor(from);
                if (laps != 0) d += laps * (clip.SamplePosition("", clip.Length, rest) - clip.SamplePosition("", 0, rest));
            }
            delta += d * (leaf.Weight / weights);
        }
        return delta;
    }

    private void WritePose()
    {
        _poseSources.Clear();
        // StartFade keeps a fading state only with a duration above 0, so this cannot divide by
        // zero. A transition taken in this update starts at 0 and still shows the old pose.
        var fade = _fromState is null ? 1f : Math.Clamp(_fadeElapsed / _fadeDuration, 0f, 1f);
        if (_fromState is not null && fade < 1f) AddPoseSources(_fromState, _fromTime, 1f - fade);
        AddPoseSources(_state!, _time, fade);
        if (PoseUnchanged()) return;

        foreach (var b in _boundList) b.Reset();
        foreach (var (clip, weight, normalized) in _poseSources)
        {
            // Present for each source, since AddPoseSources binds clips it has not met. The map
            // has the length the track list had at binding, so a list that grows later needs a
            // Rebind.
            var map = _clipBindings[clip];
            var time = clip.TimeAt(normalized);
            var tracks = clip.Tracks;
            for (var i = 0; i < tracks.Count; i++)
            {
                if (map[i] is not { } binding) continue;
                var track = tracks[i];
                if (track.HasPosition) binding.AddPosition(track.SamplePosition(time, binding.RestPosition), weight);
                if (track.HasRotation) binding.AddRotation(track.SampleRotation(time, binding.RestEuler), weight);
            }
        }
        // Every bound bone is written, so one that no current clip animates returns to its rest
        // pose. The root is left out because its movement goes through DeltaPosition.
        foreach (var b in _boundList)
            if (b.Path.Length > 0) b.Write();
        _writtenSources.Clear();
        foreach (var (clip, weight, normalized) in _poseSources) _writtenSources.Add((clip, weight, SampleTime(clip, normalized)));
        _poseWritten = true;
    }

    /// <summary>
    /// A constant clip always reports time 0, so its advancing playhead does not force the same
    /// pose to be written again.
    /// </summary>
    private static float SampleTime(AnimationClip clip, float normalized) => clip.IsConstant ? 0f : clip.TimeAt(normalized);

    /// <summary>
    /// The pose would come from the same clips at the same weights and times (a held or frozen pose), and no bone
    /// was moved by anything else since it was written, so writing it again would change nothing.
    /// </summary>
    private bool PoseUnchanged()
    {
        if (!_poseWritten || _poseSources.Count != _writtenSources.Count) return false;
        for (var i = 0; i < _poseSources.Count; i++)
        {
            var (clip, weight, normalized) = _poseSources[i];
            var written = _writtenSources[i];
            if (!ReferenceEquals(clip, written.Clip) || weight != written.Weight || SampleTime(clip, normalized) != written.Time) return false;
        }
        // The root binding is never written, so checking it would make every pose count as
        // changed.
        foreach (var b in _boundList)
            if (b.Path.Length > 0 && !b.IsAsWritten) return false;
        return true;
    }

    private void AddPoseSources(AnimatorState state, float normalized, float weight)
    {
        CollectLeaves(state.Motion);
        float total = 0;
        foreach (var leaf in _leaves) total += leaf.Weight;
        // A motion without clips adds nothing; its share of the fade is then filled by the rest
        // pose in Binding.Write.
        if (total <= 0) return;
        foreach (var leaf in _leaves)
        {
            // Catches clips added to a blend tree after the controller was assigned. Bones first
            // bound here take their rest pose at this moment.
            if (!_clipBindings.ContainsKey(leaf.Clip)) BindMotion(leaf.Clip);
            _poseSources.Add((leaf.Clip, weight * leaf.Weight / total, normalized));
        }
    }

    private void BindMotion(Motion motion)
    {
        switch (motion)
        {
            case AnimationClip clip when !_clipBindings.ContainsKey(clip):
                var map = new Binding?[clip.Tracks.Count];
                for (var i = 0; i < map.Length; i++) map[i] = Bind(clip.Tracks[i].Path);
                _clipBindings[clip] = map;
                break;
            case BlendTree tree:
                foreach (var (_, child) in tree.Children) BindMotion(child);
                break;
        }
    }

    private Binding? Bind(string path)
    {
        if (_bindings.TryGetValue(path, out var existing)) return existing;
        var target = path.Length == 0 ? Transform : Transform.Find(path);
        if (target is null)
        {
            WarnOnce($"Animator on '{SceneObject.Name}': no bone '{path}'");
            // The failure is stored only in the clip's map, so that clip ignores the bone until
            // Rebind, while another clip with the same path searches again.
            return null;
        }
        var binding = new Binding(path, target);
        _bindings[path] = binding;
        _boundList.Add(binding);
        return binding;
    }

    private void Write(string name, float value)
    {
        // Unknown names are refused, not added. The declared type is not checked: any setter can
        // write any parameter.
        if (!_values.ContainsKey(name))
        {
            WarnOnce($"Animator on '{SceneObject.Name}': parameter '{name}' does not exist");
            return;
        }
        _values[name] = value;
    }

    private float Read(string name)
    {
        if (_values.TryGetValue(name, out var v)) return v;
        WarnOnce($"Animator on '{SceneObject.Name}': parameter '{name}' does not exist");
        return 0f;
    }

    private void WarnOnce(string message)
    {
        // The whole message is the key, so each distinct problem is logged once per animator, even
        // when the call repeats every frame.
        if (_warned.Add(message)) Log.Warning(message);
    }

    /// <summary>One animated bone: its rest pose and this frame's weighted sums.</summary>
    private sealed class Binding(string path, Transform target)
    {
        private Vector3 _position;
        private float _positionWeight;
        /// <summary>
        /// A weighted sum, not a unit quaternion, until Write normalises it.
        /// </summary>
        private Quaternion _rotation;
        private float _rotationWeight;
        private Vector3 _writtenPosition;
        private Quaternion _writtenRotation;
        private bool _written;

        public string Path { get; } = path;
        public Vector3 RestPosition { get; } = target.LocalPosition;
        public Quaternion RestRotation { get; } = target.LocalRotation;
        public Vector3 RestEuler { get; } = target.LocalEulerAngles;

        /// <summary>The bone still has the local pose this binding last gave it.</summary>
        public bool IsAsWritten => _written && target.LocalPosition == _writtenPosition && target.LocalRotation == _writtenRotation;

        public void Reset()
        {
            _position = Vector3.Zero;
            _positionWeight = 0;
            // The default quaternion is all zeros, not the identity, so the sum starts empty.
            _rotation = default;
            _rotationWeight = 0;
        }

        public void AddPosition(Vector3 position, float weight)
        {
            _position += position * weight;
            _positionWeight += weight;
        }

        public void AddRotation(Quaternion rotation, float weight)
        {
            // A quaternion and its negative are the same rotation, but adding them cancels out.
            // Flipping the sign keeps each sample on the side of the sum so far.
            if (_rotationWeight > 0 && Quaternion.Dot(_rotation, rotation) < 0) rotation = Quaternion.Negate(rotation);
            _rotation += rotation * weight;
            _rotationWeight += weight;
        }

        /// <summary>Sources that do not animate this bone contribute its rest pose.</summary>
        public void Write()
        {
            // With a summed weight of 0.3, the rest pose supplies the remaining 0.7; at 1 or more
            // it supplies nothing.
            var restShare = Math.Max(0f, 1f - _positionWeight);
            var position = _position + RestPosition * restShare;
            var rotation = _rotation;
            var restRotation = RestRotation;
            if (_rotationWeight > 0 && Quaternion.Dot(rotation, restRotation) < 0) restRotation = Quaternion.Negate(restRotation);
            rotation += restRotation * Math.Max(0f, 1f - _rotationWeight);
            // A sum near zero has no usable direction to normalise, so the rest rotation is used
            // instead.
            target.SetLocalPose(position, rotation.LengthSquared() < 1e-12f ? RestRotation : Quaternion.Normalize(rotation));
            // Read back from the bone instead of kept from the computed values, so IsAsWritten
            // compares against what the bone really stored.
            _writtenPosition = target.LocalPosition;
            _writtenRotation = target.LocalRotation;
            _written = true;
        }
    }
}
