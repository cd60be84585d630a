/*
 * Assembles each enemy figure from primitive meshes hung on named joints. Build makes the rig,
 * body, head, arms and legs that all looks share, varying skin, tunic and girth, and then a switch
 * adds the headgear and weapons of the chosen look. Pivot makes an unscaled joint and Part hangs a
 * stretched mesh on one, so turning a joint swings its meshes without distorting them. The
 * materials come from one lazily made set used by all figures, so changing a material at run time
 * changes every enemy that wears it.
 */
using System.Numerics;
using Drawbridge.Content.Art;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Rendering;

namespace Drawbridge.Content.Enemies;

/// <summary>The figures the enemy kinds can wear.</summary>
public enum EnemyLook
{
    /// <summary>A goblin in a red tunic and a leather cap, with a club.</summary>
    Goblin,
    /// <summary>A lean, bare-headed goblin in yellow with a red headband and a short knife: fast.</summary>
    Runner,
    /// <summary>A big grey ogre in an iron breastplate, shoulder plates and a horned helmet, with a spiked maul: tough and slow.</summary>
    Brute,
    /// <summary>A hooded goblin in purple with a satchel of stones, a stone ready in its hand.</summary>
    Thrower,
}

/// <summary>
/// Builds the enemies' figures as small part hierarchies the animator swings: "Rig" (everything), "Body" (from the
/// hips up, with "Head", "ArmL" and "ArmR"), "LegL" and "LegR", each pivoting at its joint. Materials are made
/// once and shared by every copy.
/// </summary>
public static class EnemyFigures
{
    /// <summary>
    /// These names have to match the ones Build passes to Pivot; a joint renamed there must be
    /// renamed here too.
    /// </summary>
    public static readonly string[] PartNames = ["Rig", "Body", "Head", "ArmL", "ArmR", "LegL", "LegR"];

    /// <summary>
    /// The materials are made together on the first read, whether by Build or by StoneMaterial.
    /// </summary>
    private static readonly Lazy<Looks> Shared = new(() => new Looks());

    private sealed class Looks
    {
        public readonly Material GoblinSkin = Plain("Goblin Skin", Palette.Skin);
        public readonly Material RunnerSkin = Plain("Runner Skin", new Colour(0.68f, 0.82f, 0.36f));
        public readonly Material OgreSkin = Plain("Ogre Skin", new Colour(0.52f, 0.6f, 0.55f));
        public readonly Material Eyes = Plain("Eyes", new Colour(0.08f, 0.06f, 0.06f));
        public readonly Material Trousers = Plain("Trousers", new Colour(0.34f, 0.27f, 0.24f));
        public readonly Material Leather = Plain("Leather", new Colour(0.55f, 0.36f, 0.2f));
        public readonly Material Iron = Plain("Iron", new Colour(0.62f, 0.64f, 0.69f));
        public readonly Material DarkIron = Plain("Dark Iron", new Colour(0.36f, 0.37f, 0.41f));
        public readonly Material Horn = Plain("Horn", new Colour(0.93f, 0.88f, 0.74f));
        public readonly Material Club = Plain("Club", Palette.Wood);
        public readonly Material Stone = Plain("Throwing Stone", new Colour(0.6f, 0.58f, 0.55f));
        public readonly Material RedTunic = Plain("Tunic Red", new Colour(0.85f, 0.25f, 0.22f));
        public readonly Material YellowTunic = Plain("Tunic Yellow", new Colour(0.98f, 0.78f, 0.2f));
        public readonly Material Headband = Plain("Headband", new Colour(0.86f, 0.12f, 0.14f));
        public readonly Material PurpleTunic = Plain("Tunic Purple", new Colour(0.52f, 0.3f, 0.72f));
        public readonly Material Hood = Plain("Hood", new Colour(0.38f, 0.22f, 0.52f));
        public readonly Material Blade = Plain("Blade", new Colour(0.85f, 0.87f, 0.9f));
    }

    private static Material Plain(string name, Colour colour) => new(name) { Colour = colour };

    /// <summary>
    /// The figure of <paramref name="look"/> under <paramref name="root"/>, <paramref name="scale"/> times its natural
    /// size; returns its "Rig", the part that rises out of the ground and that the fall turns.
    /// </summary>
    public static Transform Build(SceneObject root, EnemyLook look, float scale)
    {
        var l = Shared.Value;
        var rig = Pivot("Rig", root, Vector3.Zero);
        // Scaling the rig once lets all measurements below stay in natural units: at scale 2 the
        // hips, at 0.62, stand at 1.24.
        rig.Transform.LocalScale = new Vector3(scale);
        // The default arm serves the goblin and any value not listed. The switch further down has
        // no default, so a new look without a case there would come out as a plain goblin with
        // nothing in its hands.
        var (skin, tunic) = look switch
        {
            EnemyLook.Runner => (l.RunnerSkin, l.YellowTunic),
            EnemyLook.Brute => (l.OgreSkin, l.DarkIron),
            EnemyLook.Thrower => (l.GoblinSkin, l.PurpleTunic),
            _ => (l.GoblinSkin, l.RedTunic),
        };
        // The brute is broad, the runner slim.
        float girth = look switch { EnemyLook.Brute => 1.3f, EnemyLook.Runner => 0.82f, _ => 1f };

        // The body pivots at hip height, the same 0.62 as the legs, so the upper body can lean
        // without opening a gap at the hips.
        var body = Pivot("Body", rig, new Vector3(0, 0.62f, 0));
        // The torso is the one part that casts a shadow, which keeps each figure to a single
        // shadow caster.
        Part("Torso", body, Mesh.Capsule, tunic, new Vector3(0, 0.3f, 0), new Vector3(0.52f * girth, 0.3f, 0.4f * girth), shadow: true);
        Part("Belt", body, Mesh.Cylinder, l.Leather, new Vector3(0, 0.08f, 0), new Vector3(0.5f * girth, 0.05f, 0.4f * girth));

        var head = Pivot("Head", body, new Vector3(0, 0.66f, 0));
        Part("Skull", head, Mesh.Sphere, skin, new Vector3(0, 0.2f, 0), new Vector3(0.48f, 0.44f, 0.46f));
        // Side is −1 for left and +1 for right, so one body of code builds both halves by
        // mirroring x.
        for (int side = -1; side <= 1; side += 2)
        {
            Part(side < 0 ? "EyeL" : "EyeR", head, Mesh.Sphere, l.Eyes, new Vector3(side * 0.1f, 0.2f, 0.21f), new Vector3(0.08f, 0.1f, 0.06f));
            var ear = Part(side < 0 ? "EarL" : "EarR", head, Mesh.Cone, skin, new Vector3(side * 0.28f, 0.22f, 0f), new Vector3(0.12f, 0.26f, 0.08f));
            // The sign flips with the side so that both ears lean outwards: +70 degrees for the
            // left, −70 for the right.
            ear.Transform.LocalEulerAngles = new Vector3(0, 0, -side * 70f);
        }

        for (int side = -1; side <= 1; side += 2)
        {
            // Arms hang from the body and follow its lean. Shoulder distance grows with girth:
            // 0.39 for the brute, about 0.25 for the runner, 0.3 for the others.
            var arm = Pivot(side < 0 ? "ArmL" : "ArmR", body, new Vector3(side * 0.3f * girth, 0.5f, 0));
            Part("Sleeve", arm, Mesh.Capsule, tunic, new Vector3(0, -0.14f, 0), new Vector3(0.17f * girth, 0.15f, 0.17f * girth));
            // The square root softens the effect of girth, so the brute's hands are about 1.14
            // times the usual size rather than 1.3 times.
            Part("Hand", arm, Mesh.Sphere, skin, new Vector3(0, -0.36f, 0), new Vector3(0.15f * float.Sqrt(girth)));
        }

        for (int side = -1; side <= 1; side += 2)
        {
            // Legs hang from the rig, not the body, so they stay planted when the body turns.
            var leg = Pivot(side < 0 ? "LegL" : "LegR", rig, new Vector3(side * 0.13f * girth, 0.62f, 0));
            Part("Thigh", leg, Mesh.Capsule, l.Trousers, new Vector3(0, -0.28f, 0), new Vector3(0.19f * girth, 0.28f, 0.19f * girth));
            // Hip height less this offset, 0.62 − 0.57, puts the foot's centre 0.05 above the
            // rig's origin, which is therefore ground level.
            Part("Foot", leg, Mesh.Sphere, look == EnemyLook.Brute ? l.DarkIron : l.Trousers, new Vector3(0, -0.57f, 0.06f), new Vector3(0.2f * girth, 0.12f, 0.28f));
        }

        // The arms were local to the loop above, so they are fetched by name; both always exist by
        // now, which is why null is ruled out.
        var armR = body.FindChild("ArmR")!;
        var armL = body.FindChild("ArmL")!;
        switch (look)
        {
            case EnemyLook.Goblin:
                // Slightly wider than the skull (0.52 against 0.48) and set higher, so it covers
                // the crown and leaves the eyes free.
                Part("Cap", head, Mesh.Sphere, l.Leather, new Vector3(0, 0.32f, -0.02f), new Vector3(0.52f, 0.3f, 0.5f));
                Club(armR, l.Club, 1f);
                break;
            case EnemyLook.Runner:
                Part("Headband", head, Mesh.Cylinder, l.Headband, new Vector3(0, 0.3f, 0), new Vector3(0.5f, 0.045f, 0.48f));
                var tail = Part("Band Tail", head, Mesh.Capsule, l.Headband, new Vector3(0.08f, 0.26f, -0.28f), new Vector3(0.06f, 0.14f, 0.04f));
                tail.Transform.LocalEulerAngles = new Vector3(-60f, 0, 20f);
                var knife = Part("Knife", armR, Mesh.Cube, l.Blade, new Vector3(0, -0.38f, 0.2f), new Vector3(0.04f, 0.05f, 0.3f));
                knife.Transform.LocalEulerAngles = new Vector3(10f, 0, 0);
                break;
            case EnemyLook.Brute:
                // The brute's armour uses fixed sizes already fitted to its girth of 1.3; changing
                // that girth means adjusting these by hand.
                Part("Breastplate", body, Mesh.Sphere, l.Iron, new Vector3(0, 0.36f, 0.06f), new Vector3(0.62f, 0.5f, 0.46f));
                for (int side = -1; side <= 1; side += 2)
                    Part(side < 0 ? "PauldronL" : "PauldronR", body, Mesh.Sphere, l.Iron, new Vector3(side * 0.37f, 0.56f, 0), new Vector3(0.3f, 0.2f, 0.3f));
                Part("Helmet", head, Mesh.Sphere, l.Iron, new Vector3(0, 0.3f, -0.02f), new Vector3(0.54f, 0.36f, 0.52f));
                for (int side = -1; side <= 1; side += 2)
                {
                    var horn = Part(side < 0 ? "HornL" : "HornR", head, Mesh.Cone, l.Horn, new Vector3(side * 0.25f, 0.44f, 0), new Vector3(0.1f, 0.26f, 0.1f));
                    horn.Transform.LocalEulerAngles = new Vector3(0, 0, -side * 40f);
                }
                // The spikes below are centred on this club's head: 0.44 × 1.35 ≈ 0.6 forward and
                // 0.32 down. A different size here has to be carried over to them.
                Club(armR, l.Club, 1.35f);
                for (int k = 0; k < 4; k++)
                {
                    var spike = Part($"Spike {k}", armR, Mesh.Cone, l.DarkIron, Vector3.Zero, new Vector3(0.07f, 0.12f, 0.07f));
                    // Four spikes a quarter turn apart on a circle of radius 0.2. For k = 0 the
                    // spike sits at +x and is turned −90 degrees, so its up axis points along +x;
                    // for k = 1 it sits on top and is not turned.
                    float a = k * float.Pi / 2f;
                    spike.Transform.LocalPosition = new Vector3(0, -0.32f, 0.6f) + new Vector3(float.Cos(a), float.Sin(a), 0) * 0.2f;
                    spike.Transform.LocalEulerAngles = new Vector3(0, 0, -90f + k * 90f);
                }
                break;
            case EnemyLook.Thrower:
                var hood = Part("Hood", head, Mesh.Cone, l.Hood, new Vector3(0, 0.4f, -0.04f), new Vector3(0.56f, 0.42f, 0.54f));
                hood.Transform.LocalEulerAngles = new Vector3(-12f, 0, 0);
                var strap = Part("Strap", body, Mesh.Cylinder, l.Leather, new Vector3(0, 0.32f, 0), new Vector3(0.56f, 0.03f, 0.44f));
                strap.Transform.LocalEulerAngles = new Vector3(0, 0, 40f);
                Part("Satchel", body, Mesh.Sphere, l.Leather, new Vector3(-0.28f, 0.12f, 0.08f), new Vector3(0.22f, 0.24f, 0.16f));
                // Part of the figure and separate from the thrown stone template, so throwing does
                // not by itself empty the hand.
                Part("Stone", armR, Mesh.Sphere, l.Stone, new Vector3(0, -0.42f, 0.05f), new Vector3(0.16f));
                Part("Stones", armL, Mesh.Sphere, l.Stone, new Vector3(0, -0.42f, 0.05f), new Vector3(0.1f));
                break;
        }
        return rig.Transform;
    }

    /// <summary>The material a look's stones are made of.</summary>
    public static Material StoneMaterial => Shared.Value.Stone;

    /// <summary>
    /// Size scales thickness, length and forward reach but not the drop below the shoulder, so a
    /// larger club still starts at the hand. At 1.35 the head moves from 0.44 to about 0.59
    /// forward.
    /// </summary>
    private static void Club(SceneObject arm, Material wood, float size)
    {
        var club = Part("Club", arm, Mesh.Cylinder, wood, new Vector3(0, -0.38f, 0.22f * size), new Vector3(0.09f, 0.24f, 0.09f) * size);
        // Tips the upright cylinder 75 degrees about x, so the shaft points nearly straight ahead
        // towards the club head.
        club.Transform.LocalEulerAngles = new Vector3(75f, 0, 0);
        Part("Club Head", arm, Mesh.Sphere, wood, new Vector3(0, -0.32f, 0.44f * size), new Vector3(0.17f * size));
    }

    /// <summary>
    /// Leaves the scale at 1, so parts hung here keep their own proportions; the position is
    /// relative to the parent.
    /// </summary>
    private static SceneObject Pivot(string name, SceneObject parent, Vector3 localPosition)
    {
        var pivot = new SceneObject(name);
        pivot.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
        pivot.Transform.LocalPosition = localPosition;
        return pivot;
    }

    /// <summary>
    /// The stretch goes on the part's own object, so anything parented to a part would be stretched
    /// as well; hang children on pivots instead. The renderer is returned so the caller can turn
    /// the part.
    /// </summary>
    private static MeshRenderer Part(string name, SceneObject parent, Mesh mesh, Material material, Vector3 localPosition, Vector3 scale, bool shadow = false)
    {
        var obj = Pivot(name, parent, localPosition);
        obj.Transform.LocalScale = scale;
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        r.CastShadows = shadow;
        return r;
    }
}
