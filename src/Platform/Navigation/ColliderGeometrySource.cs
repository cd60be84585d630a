using Drawbridge.Platform.Core;
using System.Numerics;
using Drawbridge.Platform.Physics;

namespace Drawbridge.Platform.Navigation;

/// <summary>
/// Feeds a navigation surface from the physics world: the surface's floor colliders become floors, and every
/// other enabled collider becomes an obstacle footprint with its object's layer and trigger flag. The surface
/// then keeps what its obstacle layers name and leaves triggers (lakes, fire zones) walkable.
/// </summary>
public sealed class ColliderGeometrySource(PhysicsWorld physics) : INavigationGeometrySource
{
    public void Collect(NavigationSurface surface, NavigationGeometry into)
    {
        foreach (var floor in surface.FloorColliders)
        {
            if (floor is not Collider { IsActiveAndEnabled: true } collider) continue;
            var shape = collider.ComputeGeometry();
            if (shape.Kind == ShapeKind.Box) into.AddFloorBox(shape.Center, shape.Rotation, shape.Dims);
            else
            {
                var bounds = shape.Bounds();
                into.AddFloorBox(bounds.Center, Quaternion.Identity, bounds.Size);
            }
        }

        foreach (var collider in physics.Colliders)
        {
            if (!collider.IsActiveAndEnabled || surface.FloorColliders.Contains(collider)) continue;
            var shape = collider.ComputeGeometry();
            var owner = collider.SceneObject;
            switch (shape.Kind)
            {
                case ShapeKind.Box:
                    into.AddObstacleBox(shape.Center, shape.Rotation, shape.Dims, collider.Layer, collider.IsTrigger, owner);
                    break;
                case ShapeKind.Sphere:
                    into.AddObstacleSphere(shape.Center, shape.Dims.X, collider.Layer, collider.IsTrigger, owner);
                    break;
                default:
                    var half = Vector3.Transform(Axes.Up, shape.Rotation) * shape.Dims.Y;
                    into.AddObstacleCapsule(shape.Center - half, shape.Center + half, shape.Dims.X, collider.Layer, collider.IsTrigger, owner);
                    break;
            }
        }
    }
}
