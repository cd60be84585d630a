/*
 * Gives wired events one-call moves and rotations of a single transform, in world or parent space.
 * The start position is captured once before the first frame, and the reset methods that use it
 * write that stored vector back.
 */
using System.Numerics;
using Drawbridge.Platform.Core;

namespace Orvane;

/// <summary>Transform operations for designers' wired events, acting on <see cref="target"/> (its own transform when empty).</summary>
public sealed class TransfomInspectorAdapter : Component
{
    public Transform? target;
    /// <summary>
    /// World position at the first frame, until SetStartPosition replaces it; a value set earlier
    /// is overwritten by the capture.
    /// </summary>
    [NotCopied] private Vector3 _startPosition;

    protected override void OnBeforeFirstFrame()
    {
        target ??= Transform;
        _startPosition = target.Position;
    }

    /// <summary>
    /// Resolves the fallback on use and keeps it in the field, so an event arriving before the
    /// first frame still has a transform to act on.
    /// </summary>
    private Transform Target => target ??= Transform;

    public void SetStartPosition(Vector3 position) => _startPosition = position;
    public void ResetStartPosition() => Target.Position = _startPosition;
    public void ResetStartLocalPosition() => Target.LocalPosition = _startPosition;
    public void ResetPosition() => Target.Position = Vector3.Zero;
    public void ResetLocalPosition() => Target.LocalPosition = Vector3.Zero;
    public void MoveTo(Vector3 destination) => Target.Position = destination;
    public void MoveToLocal(Vector3 destination) => Target.LocalPosition = destination;
    public void ResetRotation() => Target.Rotation = Quaternion.Identity;
    public void ResetLocalRotation() => Target.LocalRotation = Quaternion.Identity;
    public void RotateTo(Vector3 rotation) => Target.EulerAnglesWorld = rotation;
    public void RotateToLocal(Vector3 rotation) => Target.LocalEulerAngles = rotation;
}
