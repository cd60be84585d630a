using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Drawbridge.Platform.Core;

namespace Drawbridge.Platform.Animation;

/// <summary>
/// Plays an <see cref="AnimationGraph"/> on the parts of its object's model: holds the named parameters, takes the
/// graph's transitions when their conditions hold, and every frame writes the current clip's pose into the parts'
/// local placement, blending from the pose it left over the transition's blend time. Only what a clip animates is
/// written; a part's other values stay free for other components.
/// </summary>
/// <remarks>
/// Parameters can be set and read whether or not the graph declares them (a graph-less animator simply keeps them),
/// so the game's components and their tests can work with an animator before any clip exists. A name the graph does
/// not declare is logged once as a warning. The animator runs in scaled time: at time scale 0 the model holds still.
/// </remarks>
public sealed class Animator : Component
{
    /// <summary>The state machine to run; shared by every copy of the model.</summary>
    public AnimationGraph? Graph;

    /// <summary>Multiplies the play speed of every state.</summary>
    public float Speed = 1f;

    private struct Parameter
    {
        public ParameterKind Kind;
        public float Value;
    }

    /// <summary>
    /// One animated part: where it is, this frame's pose, and (read only while blending) its rest placement and the
    /// pose a blend started from. The bindings of an animator lie side by side in one array, so a frame's pose walks
    /// one run of memory.
    /// </summary>
    private struct PartBinding
    {
        public Transform? Part;
        public byte Animated;     // channels the current clip drives this frame
        public byte Written;      // channels written in the last frame
        public byte FromWritten;  // channels that were written when the blend began
        public Vector3 Position, Scale;
        public Quaternion Rotation;
        public Vector3 RestPosition, RestScale;
        public Quaternion RestRotation;
        public Vector3 FromPosition, FromScale;
        public Quaternion FromRotation;
    }

    private readonly Dictionary<string, Parameter> parameters = new();
    private HashSet<string>? warned;
    [NotCopied] private AnimationGraph? seededFrom;
    [NotCopied] private AnimationGraph? boundTo;
    [NotCopied] private PartBinding[] bindings = [];
    [NotCopied] private Dictionary<MotionClip, int[]> trackBindings = new();
    [NotCopied] private MotionClip? mappedClip; // the clip whose track map is at hand, looked up again when the clip changes
    [NotCopied] private int[]? trackMap;
    [NotCopied] private GraphState? current;
    [NotCopied] private GraphState? previous;
    [NotCopied] private float stateTime;
    [NotCopied] private float blendElapsed;
    [NotCopied] private float blendTime;

    // ---- what tests and the host read ----

    public GraphState? CurrentState => current;
    public string CurrentStateName => current?.Name ?? "";

    /// <summary>The state the last transition left (null before the first one).</summary>
    public GraphState? PreviousState => previous;

    /// <summary>Seconds the current state has played (times its speed).</summary>
    public float StateTime => stateTime;

    /// <summary>Plays of the current state's clip so far: 0.5 halfway through the first, 1.5 halfway through the second.</summary>
    public float NormalizedTime => stateTime / (current?.Clip?.Length ?? 1f);

    /// <summary>How far the current state's pose has replaced the pose it left: 1 when not blending.</summary>
    public float BlendWeight => blendTime > 0f ? Math.Clamp(blendElapsed / blendTime, 0f, 1f) : 1f;

    public bool IsBlending => BlendWeight < 1f;

    public bool IsInState(string name) => current?.Name == name;

    // ---- parameters ----

    /// <summary>Sets a trigger; it stays set until a transition that tests it is taken, or it is reset.</summary>
    public void SetTrigger(string name) => Set(name, ParameterKind.Trigger, 1f);

    public void ResetTrigger(string name) => Set(name, ParameterKind.Trigger, 0f);
    public bool IsTriggerSet(string name) => Get(name) != 0f;

    public void SetBool(string name, bool value) => Set(name, ParameterKind.Bool, value ? 1f : 0f);
    public bool GetBool(string name) => Get(name) != 0f;

    public void SetFloat(string name, float value) => Set(name, ParameterKind.Float, float.IsFinite(value) ? value : 0f);
    public float GetFloat(string name) => Get(name);

    public void SetInt(string name, int value) => Set(name, ParameterKind.Int, value);
    public int GetInt(string name) => (int)Get(name);

    public bool HasParameter(string name)
    {
        Seed();
        return parameters.ContainsKey(name);
    }

    private void Set(string name, ParameterKind kind, float value)
    {
        ArgumentNullException.ThrowIfNull(name);
        Seed();
        ref var p = ref CollectionsMarshal.GetValueRefOrNullRef(parameters, name);
        if (!Unsafe.IsNullRef(ref p))
        {
            p.Value = value;
            return;
        }
        if (Graph is not null && (warned ??= new()).Add(name))
            Engine?.Log.Warning($"{this}: the animation graph has no parameter named \"{name}\".");
        parameters[name] = new Parameter { Kind = kind, Value = value };
    }

    private float Get(string name)
    {
        Seed();
        ref var p = ref CollectionsMarshal.GetValueRefOrNullRef(parameters, name);
        return Unsafe.IsNullRef(ref p) ? 0f : p.Value;
    }

    /// <summary>Gives the graph's parameters their start values (keeping any set earlier).</summary>
    private void Seed()
    {
        if (Graph is null || ReferenceEquals(seededFrom, Graph)) return;
        seededFrom = Graph;
        foreach (var gp in Graph.Parameters)
        {
            if (parameters.TryGetValue(gp.Name, out var p)) parameters[gp.Name] = p with { Kind = gp.Kind };
            else parameters[gp.Name] = new Parameter { Kind = gp.Kind, Value = gp.Default };
        }
    }

    // ---- playing ----

    /// <summary>Jumps to the named state at once, without a blend (an unknown name does nothing).</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        if (!Bound() || Graph!.FindState(stateName) is not { } state) return;
        previous = current;
        current = state;
        stateTime = Math.Max(0f, normalizedTime) * (state.Clip?.Length ?? 1f);
        blendTime = 0f;
        blendElapsed = 0f;
    }

    /// <summary>Goes to the named state, blending its pose in over <paramref name="seconds"/> (an unknown name does nothing).</summary>
    public void BlendTo(string stateName, float seconds)
    {
        if (!Bound() || Graph!.FindState(stateName) is not { } state) return;
        Enter(state, seconds);
    }

    protected override void OnCreate()
    {
        Seed();
        Bound();
    }

    protected override void OnFrame() => Advance(Running.Time.DeltaTime);

    /// <summary>Plays <paramref name="seconds"/> of scaled time: advances the clock, takes a transition if one is due, writes the pose.</summary>
    private void Advance(float seconds)
    {
        if (!Bound() || current is null) return;
        float dt = float.IsFinite(seconds) && seconds > 0f ? seconds * Speed : 0f;
        stateTime = Math.Max(0f, stateTime + dt * current.Speed);
        if (blendTime > 0f) blendElapsed += dt;
        // The pose of this moment is written first, so a state left at its exit time shows its last pose; a
        // transition without a blend then shows its new state in the same frame.
        WritePose();
        if (TakeTransition() && blendTime == 0f) WritePose();
    }

    private bool TakeTransition()
    {
        var graph = Graph!;
        foreach (var t in graph.FromAnyState)
        {
            if (t.Destination == current && !t.CanRestartDestination) continue;
            if (Allows(t)) { Take(t); return true; }
        }
        foreach (var t in current!.Transitions)
            if (Allows(t)) { Take(t); return true; }
        return false;
    }

    private bool Allows(GraphTransition t)
    {
        if (t.Conditions.Count == 0 && t.ExitTime is null) return false;
        if (t.ExitTime is { } exit && NormalizedTime < exit) return false;
        foreach (var c in t.Conditions)
            if (!c.Holds(Get(c.Parameter))) return false;
        return true;
    }

    private void Take(GraphTransition t)
    {
        // Triggers that let the transition through are used up.
        foreach (var c in t.Conditions)
            if (parameters.TryGetValue(c.Parameter, out var p) && p.Kind == ParameterKind.Trigger)
                parameters[c.Parameter] = p with { Value = 0f };
        Enter(t.Destination, t.BlendTime);
    }

    private void Enter(GraphState state, float blendSeconds)
    {
        // The pose being left, as it stands now (mid-blend too), is what the new state blends from.
        for (int i = 0; i < bindings.Length; i++)
        {
            ref var b = ref bindings[i];
            if (!b.Part.Exists()) continue;
            b.FromPosition = b.Part!.LocalPosition;
            b.FromRotation = b.Part.LocalRotation;
            b.FromScale = b.Part.LocalScale;
            b.FromWritten = b.Written;
        }
        previous = current;
        current = state;
        stateTime = 0f;
        blendElapsed = 0f;
        blendTime = float.IsFinite(blendSeconds) && blendSeconds > 0f ? blendSeconds : 0f;
    }

    private void WritePose()
    {
        var clip = current!.Clip;
        var bindings = this.bindings;
        for (int i = 0; i < bindings.Length; i++) bindings[i].Animated = 0;
        if (clip is not null && MapOf(clip) is { } map)
        {
            float time = clip.ClipTime(stateTime);
            var tracks = clip.Tracks;
            for (int k = 0; k < map.Length; k++)
            {
                ref var b = ref bindings[map[k]];
                if (b.Part is null) continue;
                var track = tracks[k];
                var v = track.Evaluate(time);
                switch (track.Channel)
                {
                    case MotionChannel.Position: b.Position = v; break;
                    case MotionChannel.Rotation: b.Rotation = EulerAngles.ToQuaternion(v); break;
                    default: b.Scale = v; break;
                }
                b.Animated |= (byte)(1 << (int)track.Channel);
            }
        }

        // While a blend is under way (including the frame it ends in), the channels the old pose wrote are written too,
        // so that parts the new state leaves alone settle back at rest.
        bool inBlend = blendTime > 0f;
        float w = BlendWeight;
        bool blending = w < 1f;
        for (int i = 0; i < bindings.Length; i++)
        {
            ref var b = ref bindings[i];
            b.Written = 0;
            int channels = b.Animated | (inBlend ? b.FromWritten : 0);
            if (channels == 0 || !b.Part.Exists()) continue;
            var part = b.Part!;
            if ((channels & 1) != 0)
            {
                var target = (b.Animated & 1) != 0 ? b.Position : b.RestPosition;
                part.LocalPosition = blending ? Vector3.Lerp(b.FromPosition, target, w) : target;
            }
            if ((channels & 2) != 0)
            {
                var target = (b.Animated & 2) != 0 ? b.Rotation : b.RestRotation;
                part.LocalRotation = blending ? Quaternion.Slerp(b.FromRotation, target, w) : target;
            }
            if ((channels & 4) != 0)
            {
                var target = (b.Animated & 4) != 0 ? b.Scale : b.RestScale;
                part.LocalScale = blending ? Vector3.Lerp(b.FromScale, target, w) : target;
            }
            b.Written = (byte)channels;
        }
        if (inBlend && !blending)
        {
            blendTime = 0f; // the blend is over
            blendElapsed = 0f;
        }
    }

    /// <summary>Which binding each track of <paramref name="clip"/> drives (null for a clip the graph did not have when bound).</summary>
    private int[]? MapOf(MotionClip clip)
    {
        if (!ReferenceEquals(clip, mappedClip))
        {
            mappedClip = clip;
            trackMap = trackBindings.GetValueOrDefault(clip);
        }
        return trackMap;
    }

    // ---- finding the parts ----

    /// <summary>Finds the parts every clip of the graph animates, once per graph; false without a graph.</summary>
    private bool Bound()
    {
        var graph = Graph;
        if (graph is null) return false;
        if (ReferenceEquals(boundTo, graph)) return true;
        if (owner is null) return false;
        boundTo = graph;
        var bound = new List<PartBinding>();
        trackBindings = new Dictionary<MotionClip, int[]>();
        mappedClip = null;
        trackMap = null;
        var byPath = new Dictionary<string, int>();
        foreach (var state in graph.States)
        {
            var clip = state.Clip;
            if (clip is null || trackBindings.ContainsKey(clip)) continue;
            var map = new int[clip.Tracks.Count];
            for (int k = 0; k < map.Length; k++)
            {
                string path = clip.Tracks[k].Part;
                if (!byPath.TryGetValue(path, out int index))
                {
                    index = bound.Count;
                    byPath[path] = index;
                    bound.Add(Bind(path));
                }
                map[k] = index;
            }
            trackBindings[clip] = map;
        }
        bindings = bound.ToArray();
        current = graph.EntryState;
        previous = null;
        stateTime = 0f;
        blendTime = 0f;
        return true;
    }

    private PartBinding Bind(string path)
    {
        var part = FindPart(Transform, path);
        var b = new PartBinding { Part = part };
        if (part is not null)
        {
            b.RestPosition = part.LocalPosition;
            b.RestRotation = part.LocalRotation;
            b.RestScale = part.LocalScale;
        }
        return b;
    }

    /// <summary>
    /// The part a track names: "" or "." is the animator's own object, "A/B" a path of child names, and a single
    /// name the first object of that name below the animator, depth first. Null when there is none.
    /// </summary>
    public static Transform? FindPart(Transform root, string path)
    {
        if (string.IsNullOrEmpty(path) || path == ".") return root;
        if (!path.Contains('/')) return root.Find(path);
        var t = root;
        foreach (var name in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var child in t.Children)
                if (child.SceneObject.Name == name) { next = child; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }
}
