using System.Numerics;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Interface;

namespace Drawbridge.Platform.Replays;

/// <summary>
/// A 64-bit fingerprint of a running game: the frame count and game time, where the shared random source
/// stands, and every scene object of the world (name, layer, whether it is active, its world position and
/// rotation), walked in scene order. Two runs that agree on it agree on everything that happened in the world;
/// one that drifts by a single bit anywhere gives another value. Interface elements are left out: where a label
/// sits depends on the font that measures it, which differs between the window and a headless run.
/// </summary>
public static class StateHash
{
    private const ulong Offset = 14695981039346656037UL, Prime = 1099511628211UL;

    public static ulong Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ulong hash = Offset;
        Mix(ref hash, (ulong)engine.Time.FrameCount);
        Mix(ref hash, (ulong)BitConverter.DoubleToInt64Bits(engine.Time.Time));
        Mix(ref hash, engine.Random.StateFingerprint);
        foreach (var root in engine.Scene.RootObjects) MixTree(ref hash, root);
        return hash;
    }

    /// <summary>The hash as the replay file writes it: 16 lower-case hex digits.</summary>
    public static string Format(ulong hash) => hash.ToString("x16");

    private static void MixTree(ref ulong hash, SceneObject obj)
    {
        if (obj.IsDestroyed || obj.GetComponent<RectTransform>() is not null) return;
        foreach (char c in obj.Name) Mix(ref hash, c);
        Mix(ref hash, (ulong)obj.Layer);
        Mix(ref hash, obj.ActiveSelf ? 1UL : 0UL);
        Vector3 p = obj.Transform.Position;
        Quaternion r = obj.Transform.Rotation;
        Mix(ref hash, Bits(p.X)); Mix(ref hash, Bits(p.Y)); Mix(ref hash, Bits(p.Z));
        Mix(ref hash, Bits(r.X)); Mix(ref hash, Bits(r.Y)); Mix(ref hash, Bits(r.Z)); Mix(ref hash, Bits(r.W));
        var transform = obj.Transform;
        for (int i = 0; i < transform.ChildCount; i++) MixTree(ref hash, transform.GetChild(i).SceneObject);
    }

    private static ulong Bits(float value) => BitConverter.SingleToUInt32Bits(value);

    private static void Mix(ref ulong hash, ulong value)
    {
        for (int i = 0; i < 8; i++)
        {
            hash ^= (byte)(value >> (i * 8));
            hash *= Prime;
        }
    }
}
