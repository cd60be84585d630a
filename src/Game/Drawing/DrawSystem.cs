using System.Numerics;
using Drawbridge.Framework;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Physics;
using Drawbridge.Platform.Rendering;
using Orvane.Utility;

namespace Drawbridge.Game.Drawing;

/// <summary>
/// Turns the player's strokes on the arena floor into placed pieces. While the pointer is held, a chain of pieces
/// grows from where the stroke began towards the pointer: at most one piece per physics step, each one piece-width
/// beyond the last, never where a wall blocks the way. Every placed piece is reported on <see cref="onDraw"/>, which
/// the card bar answers by charging the selected card; the chain stops while the stock no longer covers a piece.
/// </summary>
/// <remarks>
/// <para>The draw system belongs to a level: the pieces become its children and go with the level. A stroke needs a
/// card selected in this level (<see cref="SetMaterialType"/> has run on this draw system) whose entry is one of the
/// current level's cards; until then presses start strokes that place nothing.</para>
/// <para>A press on an interface element of <see cref="uiLayer"/> starts no stroke. Gameplay switches presses and
/// releases on and off (<see cref="OnStartGamePlay"/>, <see cref="OnStopGamePlay"/>); a chain already growing keeps
/// growing while the pointer is held.</para>
/// </remarks>
public class DrawSystem : Component
{
    /// <summary>How far the camera ray looks for the floor.</summary>
    public const float FloorRayLength = 100f;

    /// <summary>Where a piece is copied to have its width measured: out of sight below the arena.</summary>
    public static readonly Vector3 MeasurePosition = new(0f, -50f, 0f);

    /// <summary>The material of the selected card; set when the material is set.</summary>
    public MaterialType selectedMaterialType;

    /// <summary>The current-level settings.</summary>
    public LevelSettings levelSettings = null!;

    [NotCopied] private Camera? _mainCamera;

    /// <summary>Layers of the floor that strokes are drawn on.</summary>
    public int floorLayer;

    /// <summary>Layers of the walls that block pieces.</summary>
    public int wallLayers;

    /// <summary>The interface layer: a press on one of its elements starts no stroke.</summary>
    public int uiLayer;

    /// <summary>A stroke is under way.</summary>
    [NotCopied] public bool isMouseMoving;

    /// <summary>The last piece placed in the current stroke; none between strokes.</summary>
    [NotCopied] public SceneObject? currentDrawnObject;

    /// <summary>The template of the selected material; none until a card is selected in this level.</summary>
    [NotCopied] public SceneObject? currentPrefab;

    /// <summary>Raised once per placed piece.</summary>
    public EventChannel onDraw = null!;

    /// <summary>Raised when a stroke starts with a fire card selected, and by <see cref="InstantiateFire"/>.</summary>
    public EventChannel? onDrawFire;

    /// <summary>Presses and releases are ignored while set; set when the draw system is created.</summary>
    [NotCopied] public bool stopDraw;

    /// <summary>Raised when the pointer is lifted at the end of a stroke.</summary>
    public EventChannel? onDrawFinished;

    /// <summary>A line whose points are cleared at the start of every stroke.</summary>
    public LineRenderer? line;

    /// <summary>The piece width: the spacing of consecutive pieces, in world units.</summary>
    [NotCopied] public float currentDrawWidth;

    /// <summary>The wall collider that last blocked a piece; kept across strokes until a piece is placed.</summary>
    [NotCopied] public Collider? co;

    /// <summary>The chain cursor: where the last piece of the chain was, or would have been, placed.</summary>
    [NotCopied] public Vector3 nextPos;

    protected override void OnCreate()
    {
        _mainCamera = Running.Rendering.MainCamera;
        stopDraw = true;
        isMouseMoving = false;
    }

    /// <summary>Answers the card bar's "material clicked": takes the selected card's material and measures its piece.</summary>
    public void SetMaterialType()
    {
        var data = levelSettings.currentMaterialData;
        if (data is null) return; // nothing has been selected: there is nothing to take
        selectedMaterialType = data.materialType;
        currentPrefab = data.materialPrefab;
        currentDrawWidth = MeasureWidth(currentPrefab);
        isMouseMoving = false;
    }

    /// <summary>Answers gameplay's start: presses and releases count from now on.</summary>
    public void OnStartGamePlay() => stopDraw = false;

    /// <summary>Answers the end of gameplay (a win or a fail): presses and releases are ignored.</summary>
    public void OnStopGamePlay() => stopDraw = true;

    protected override void OnFrame()
    {
        if (stopDraw) return;
        var pointer = Running.Pointer;
        // Without a card of this level in hand a press is no stroke: a tap on the floor before choosing a card must
        // neither start the enemies nor move the tutorial on, since both wait for a finished stroke.
        if (pointer.Pressed && HasCardOfThisLevel() && !GameObjectUtils.IsTappingAUIElement(Running, uiLayer))
        {
            isMouseMoving = true;
            if (selectedMaterialType == MaterialType.Fire) onDrawFire?.Raise();
            if (line is not null) line.PositionCount = 0;
        }
        if (pointer.Released && isMouseMoving)
        {
            currentDrawnObject = null;
            isMouseMoving = false;
            onDrawFinished?.Raise();
        }
    }

    protected override void OnPhysicsStep()
    {
        if (!isMouseMoving || !AllowToDraw()) return;
        if (!FloorPointUnderPointer(out var finger)) return;

        bool hasLastPiece = currentDrawnObject.Exists();
        var start = hasLastPiece ? nextPos : finger;
        if (hasLastPiece && Vector3.Distance(start, finger) < currentDrawWidth) return;
        if (hasLastPiece) Running.Log.Debug("count 1");

        var toFinger = finger - start;
        float length = toFinger.Length();
        var direction = length > 0.00001f ? toFinger / length : Vector3.Zero;
        nextPos = start + direction * currentDrawWidth;

        // The probe: a zero direction (the first piece) or a zero width finds nothing.
        if (Running.Physics.RayCast(start, direction, out var wall, currentDrawWidth, wallLayers))
        {
            co = wall.Collider;
            Running.Log.Debug("point is inside isHit2");
            return;
        }
        if (co.Exists() && co!.Bounds.Contains(start))
        {
            Running.Log.Debug("point is inside collider");
            return;
        }

        co = null;
        currentDrawnObject = Running.Scene.Instantiate(currentPrefab!, nextPos, currentPrefab!.Transform.LocalRotation, Transform);
        onDraw.Raise();
    }

    /// <summary>Places one fire piece at the pointer's floor point, on the ground plane.</summary>
    public void InstantiateFire()
    {
        if (!AllowToDraw() || !FloorPointUnderPointer(out var finger)) return;
        var piece = Running.Scene.Instantiate(currentPrefab!, Vector3.Zero, Quaternion.Identity);
        currentDrawnObject = piece;
        onDrawFire?.Raise();
        piece.Transform.SetParent(Transform, keepWorldPlacement: true);
        piece.Transform.Position = new Vector3(finger.X, 0f, finger.Z);
    }

    /// <summary>Turns the fire piece placed by <see cref="InstantiateFire"/> towards the pointer and stretches it to reach it.</summary>
    public void DrawFire()
    {
        if (!AllowToDraw() || !FloorPointUnderPointer(out var finger) || !currentDrawnObject.Exists()) return;
        var piece = currentDrawnObject!.Transform;
        var reach = new Vector3(finger.X, 0f, finger.Z) - piece.Position;
        float length = reach.Length();
        piece.Rotation = length > 0f ? Transform.LookRotation(reach / length, Axes.Up) : Quaternion.Identity;
        var scale = piece.LocalScale;
        piece.LocalScale = new Vector3(scale.X, scale.Y, float.Max(length, 1f));
    }

    /// <summary>
    /// Whether the selected card covers one more piece. A card must have been selected in this level, and its entry
    /// must be one of this level's cards; an entry left over from an earlier level draws nothing.
    /// </summary>
    private bool AllowToDraw() =>
        HasCardOfThisLevel() && levelSettings.currentMaterialData!.currentMaterials >= levelSettings.currentMaterialData.MaterialsToDraw;

    private bool HasCardOfThisLevel() =>
        levelSettings.currentMaterialData is { } data && currentPrefab is not null && IsCardOfThisLevel(data);

    private bool IsCardOfThisLevel(MaterialsData data)
    {
        var cards = levelSettings.MaterialsSettingsList;
        for (int i = 0; i < cards.Count; i++)
            if (ReferenceEquals(cards[i], data)) return true;
        return false;
    }

    private bool FloorPointUnderPointer(out Vector3 point)
    {
        point = default;
        if (_mainCamera is null) return false;
        var ray = _mainCamera.ScreenPointToRay(Running.Pointer.Position);
        if (!Running.Physics.RayCast(ray.Origin, ray.Direction, out var hit, FloorRayLength, floorLayer)) return false;
        point = hit.Point;
        return true;
    }

    /// <summary>The x size of the world bounds of the first collider on a copy of <paramref name="template"/>'s root, the copy then destroyed.</summary>
    private float MeasureWidth(SceneObject? template)
    {
        if (template is null) return 0f;
        var copy = Running.Scene.Instantiate(template, MeasurePosition, Quaternion.Identity);
        var collider = copy.GetComponent<Collider>();
        float width = collider is null ? 0f : collider.Bounds.Size.X;
        Running.Scene.Destroy(copy);
        return width;
    }
}
