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
    /// One animated part and the channels written to it. An animator's bindings lie side by side in one small array,
    /// and a frame out of a blend reads nothing else of them.
    /// </summary>
    private struct PartBinding
    {
        public Transform? Part;
        public byte Written;      // channels written in the last frame
        public byte FromWritten;  // channels that were written when the blend began
    }

    /// <summary>A part's pose of this frame, its rest placement and the pose a blend started from: read in blends only.</summary>
    private struct PartPose
    {
        public Vector3 Position, Scale;
        public Quaternion Rotation;
        public Vector3 RestPosition, RestScale;
        public Quaternion RestRotation;
        public Vector3 FromPosition, FromScale;
        public Quaternion FromRotation;
    }

    /// <summary>A clip bound to this animator's parts.</summary>
    private sealed class ClipBinding
    {
        /// <summary>For each track, the binding it drives.</summary>
        public required int[] BindingOfTrack;

        /// <summary>The track numbers ordered by binding (in track order within one), and where each binding's run starts.</summary>
        public required int[] TracksByBinding;
        public required int[] FirstOfBinding;

        /// <summary>For each binding, the channels the clip drives on it (none for a part that was not found).</summary>
        public required byte[] Channels;
    }

    private readonly Dictionary<string, Parameter> parameters = new();
    private HashSet<string>? warned;
    [NotCopied] private AnimationGraph? seededFrom;
    [NotCopied] private AnimationGraph? boundTo;
    [NotCopied] private PartBinding[] bindings = [];
    [NotCopied] private PartPose[] poses = [];
    [NotCopied] private Dictionary<MotionClip, ClipBinding> clipBindings = new();
    [NotCopied] private MotionClip? mappedClip; // the clip whose binding is at hand, looked up again when the clip changes
    [NotCopied] private ClipBinding? mapped;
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
            ref var pose = ref poses[i];
            pose.FromPosition = b.Part!.LocalPosition;
            pose.FromRotation = b.Part.LocalRotation;
            pose.FromScale = b.Part.LocalScale;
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
        var bound = clip is null ? null : BindingOf(clip);
        if (blendTime > 0f) WriteBlendedPose(clip!, bound);
        else WriteClipPose(clip, bound);
    }

    /// <summary>Out of a blend: each part the clip drives gets the clip's values, part by part.</summary>
    private void WriteClipPose(MotionClip? clip, ClipBinding? bound)
    {
        var bindings = this.bindings;
        if (bound is null)
        {
            for (int i = 0; i < bindings.Length; i++) bindings[i].Written = 0;
            return;
        }
        float time = clip!.ClipTime(stateTime);
        var tracks = clip.Tracks;
        var order = bound.TracksByBinding;
        var first = bound.FirstOfBinding;
        for (int i = 0; i < bindings.Length; i++)
        {
            ref var b = ref bindings[i];
            int channels = bound.Channels[i];
            b.Written = 0;
            if (channels == 0 || !b.Part.Exists()) continue;
            Vector3 position = default, scale = default;
            var rotation = Quaternion.Identity;
            for (int e = first[i]; e < first[i + 1]; e++)
            {
                var track = tracks[order[e]];
                var v = track.Evaluate(time);
                switch (track.Channel)
                {
                    case MotionChannel.Position: position = v; break;
                    case MotionChannel.Rotation: rotation = EulerAngles.ToQuaternion(v); break;
                    default: scale = v; break;
                }
            }
            var part = b.Part!;
            if ((channels & 1) != 0) part.LocalPosition = position;
            if ((channels & 2) != 0) part.LocalRotation = rotation;
            if ((channels & 4) != 0) part.LocalScale = scale;
            b.Written = (byte)channels;
        }
    }

    /// <summary>In a blend: the clip's pose replaces the one left over the blend time.</summary>
    private void WriteBlendedPose(MotionClip? clip, ClipBinding? bound)
    {
        var bindings = this.bindings;
        var poses = this.poses;
        if (bound is not null)
        {
            float time = clip!.ClipTime(stateTime);
            var tracks = clip.Tracks;
            var map = bound.BindingOfTrack;
            for (int k = 0; k < map.Length; k++)
            {
                int i = map[k];
                if (bindings[i].Part is null) continue;
                ref var pose = ref poses[i];
                var track = tracks[k];
                var v = track.Evaluate(time);
                switch (track.Channel)
                {
                    case MotionChannel.Position: pose.Position = v; break;
                    case MotionChannel.Rotation: pose.Rotation = EulerAngles.ToQuaternion(v); break;
                    default: pose.Scale = v; break;
                }
            }
        }

        // While a blend is under way (including the frame it ends in), the channels the old pose wrote are written too,
        // so that parts the new state leaves alone settle back at rest.
        float w = BlendWeight;
        bool blending = w < 1f;
        for (int i = 0; i < bindings.Length; i++)
        {
            ref var b = ref bindings[i];
            b.Written = 0;
            int animated = bound?.Channels[i] ?? 0;
            int channels = animated | b.FromWritten;
            if (channels == 0 || !b.Part.Exists()) continue;
            ref var pose = ref poses[i];
            var part = b.Part!;
            if ((channels & 1) != 0)
            {
                var target = (animated & 1) != 0 ? pose.Position : pose.RestPosition;
                part.LocalPosition = blending ? Vector3.Lerp(pose.FromPosition, target, w) : target;
            }
            if ((channels & 2) != 0)
            {
                var target = (animated & 2) != 0 ? pose.Rotation : pose.RestRotation;
                part.LocalRotation = blending ? Quaternion.Slerp(pose.FromRotation, target, w) : target;
            }
            if ((channels & 4) != 0)
            {
                var target = (animated & 4) != 0 ? pose.Scale : pose.RestScale;
                part.LocalScale = blending ? Vector3.Lerp(pose.FromScale, target, w) : target;
            }
            b.Written = (byte)channels;
        }
        if (!blending)
        {
            blendTime = 0f; // the blend is over
            blendElapsed = 0f;
        }
    }

    /// <summary>How <paramref name="clip"/> drives this animator's parts (null for a clip the graph did not have when bound).</summary>
    private ClipBinding? BindingOf(MotionClip clip)
    {
        if (!ReferenceEquals(clip, mappedClip))
        {
            mappedClip = clip;
            mapped = clipBindings.GetValueOrDefault(clip);
        }
        return mapped;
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
        var parts = new List<Transform?>();
        var maps = new List<(MotionClip Clip, int[] Map)>();
        var byPath = new Dictionary<string, int>();
        foreach (var state in graph.States)
        {
            var clip = state.Clip;
            if (clip is null || maps.Exists(m => ReferenceEquals(m.Clip, clip))) continue;
            var map = new int[clip.Tracks.Count];
            for (int k = 0; k < map.Length; k++)
            {
                string path = clip.Tracks[k].Part;
                if (!byPath.TryGetValue(path, out int index))
                {
                    index = parts.Count;
                    byPath[path] = index;
                    parts.Add(FindPart(Transform, path));
                }
                map[k] = index;
            }
            maps.Add((clip, map));
        }

        bindings = new PartBinding[parts.Count];
        poses = new PartPose[parts.Count];
        for (int i = 0; i < parts.Count; i++)
        {
            var part = parts[i];
            bindings[i].Part = part;
            if (part is null) continue;
            poses[i].RestPosition = part.LocalPosition;
            poses[i].RestRotation = part.LocalRotation;
            poses[i].RestScale = part.LocalScale;
        }
        clipBindings = new Dictionary<MotionClip, ClipBinding>();
        foreach (var (clip, map) in maps) clipBindings[clip] = BindClip(clip, map, parts);
        mappedClip = null;
        mapped = null;
        current = graph.EntryState;
        previous = null;
        stateTime = 0f;
        blendTime = 0f;
        return true;
    }

    private static ClipBinding BindClip(MotionClip clip, int[] map, List<Transform?> parts)
    {
        var channels = new byte[parts.Count];
        var first = new int[parts.Count + 1];
        for (int k = 0; k < map.Length; k++)
        {
            clip.Tracks[k].Align();
            first[map[k] + 1]++;
            if (parts[map[k]] is not null) channels[map[k]] |= (byte)(1 << (int)clip.Tracks[k].Channel);
        }
        for (int i = 0; i < parts.Count; i++) first[i + 1] += first[i];
        var order = new int[map.Length];
        var fill = first[..^1];
        for (int k = 0; k < map.Length; k++) order[fill[map[k]]++] = k;
        return new ClipBinding { BindingOfTrack = map, TracksByBinding = order, FirstOfBinding = first, Channels = channels };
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
