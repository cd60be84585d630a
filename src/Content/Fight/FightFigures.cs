/*
 * Builds the goblin and archer figures of the fight from simple meshes. Goblin and Archer each
 * make a root object, hang empty joints on it with Pivot and fix visible shapes to those joints
 * with Part; Legs2 gives both the same legs. Turning a joint carries everything below it, so
 * shapes are placed relative to the joint they should swing with. The materials are made once and
 * shared by all figures. Roots are returned unplaced: the caller adds them to a scene or a parent
 * and sets their position.
 */
using System.Numerics;
using Drawbridge.Content.Showcase;
using Drawbridge.Platform.Animation;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Rendering;

namespace Drawbridge.Content.Fight;

/// <summary>
/// Figures built as templates, with the parts the showcase's motions swing: "Body" (with "Head", "ArmL" and "ArmR"
/// below it), "LegL" and "LegR". Goblins carry a club; archers wear a hood and hold a bow.
/// </summary>
public static class FightFigures
{
    /// <summary>
    /// Goblin picks from these by remainder, so the order decides who wears what: looks 0, 3 and 6
    /// are red, 1 and 4 purple, 2 and 5 orange.
    /// </summary>
    private static readonly Material[] Tunics =
    [
        ShowcaseArt.Plain("Goblin Tunic Red", new Colour(0.85f, 0.25f, 0.22f)),
        ShowcaseArt.Plain("Goblin Tunic Purple", new Colour(0.55f, 0.32f, 0.72f)),
        ShowcaseArt.Plain("Goblin Tunic Orange", new Colour(0.95f, 0.55f, 0.18f)),
    ];
    private static readonly Material GoblinSkin = ShowcaseArt.Plain("Goblin Skin", Art.Palette.Skin);
    private static readonly Material HumanSkin = ShowcaseArt.Plain("Archer Skin", new Colour(0.96f, 0.78f, 0.62f));
    /// <summary>
    /// Used for the belts and feet as well as the thighs, of goblins and archers alike, so a change
    /// of colour shows in all of them.
    /// </summary>
    private static readonly Material Legs = ShowcaseArt.Plain("Trousers", new Colour(0.34f, 0.27f, 0.24f));
    private static readonly Material Eyes = ShowcaseArt.Plain("Eyes", new Colour(0.08f, 0.06f, 0.06f));
    private static readonly Material Helmet = ShowcaseArt.Plain("Goblin Helmet", new Colour(0.6f, 0.62f, 0.66f));
    private static readonly Material Wood = ShowcaseArt.Plain("Club", Art.Palette.Wood);
    private static readonly Material Hood = ShowcaseArt.Plain("Archer Hood", new Colour(0.22f, 0.55f, 0.3f));
    private static readonly Material Cloak = ShowcaseArt.Plain("Archer Tunic", new Colour(0.2f, 0.42f, 0.78f));
    private static readonly Material BowString = ShowcaseArt.Plain("Bow String", new Colour(0.95f, 0.92f, 0.8f));

    /// <summary>A goblin raider, its tunic picked by <paramref name="look"/>, as a template root (no scene) at its feet.</summary>
    public static SceneObject Goblin(string name, int look)
    {
        var root = new SceneObject(name);
        // The enlargement sits on this inner object, not on the root, so the root keeps its own
        // scale free for whoever places the goblin.
        var figure = Pivot("Figure", root, Vector3.Zero);
        figure.Transform.LocalScale = new Vector3(1.1f);
        // The look must not be negative: the remainder keeps the sign in C#, so -1 would index the
        // array at -1 and throw.
        var tunic = Tunics[look % Tunics.Length];
        // The hip height of 0.62 matches the leg joints in Legs2, so the body and the legs turn
        // about the same level.
        var body = Pivot("Body", figure, new Vector3(0, 0.62f, 0));
        Part("Torso", body, Mesh.Capsule, tunic, new Vector3(0, 0.3f, 0), new Vector3(0.52f, 0.3f, 0.4f), shadow: true);
        Part("Belt", body, Mesh.Cylinder, Legs, new Vector3(0, 0.08f, 0), new Vector3(0.5f, 0.05f, 0.4f));
        var head = Pivot("Head", body, new Vector3(0, 0.66f, 0));
        Part("Skull", head, Mesh.Sphere, GoblinSkin, new Vector3(0, 0.2f, 0), new Vector3(0.48f, 0.44f, 0.46f));
        Part("Helmet", head, Mesh.Sphere, Helmet, new Vector3(0, 0.32f, -0.02f), new Vector3(0.52f, 0.3f, 0.5f));
        // The sign mirrors each pair across the middle: -1 makes the left part at negative x, 1
        // the right part at positive x.
        for (int side = -1; side <= 1; side += 2)
        {
            Part(side < 0 ? "EyeL" : "EyeR", head, Mesh.Sphere, Eyes, new Vector3(side * 0.1f, 0.2f, 0.21f), new Vector3(0.08f, 0.1f, 0.06f));
            var ear = Part(side < 0 ? "EarL" : "EarR", head, Mesh.Cone, GoblinSkin, new Vector3(side * 0.28f, 0.22f, 0f), new Vector3(0.12f, 0.26f, 0.08f));
            ear.Transform.LocalEulerAngles = new Vector3(0, 0, -side * 70f);
        }
        for (int side = -1; side <= 1; side += 2)
        {
            var arm = Pivot(side < 0 ? "ArmL" : "ArmR", body, new Vector3(side * 0.3f, 0.5f, 0));
            Part("Sleeve", arm, Mesh.Capsule, tunic, new Vector3(0, -0.14f, 0), new Vector3(0.17f, 0.15f, 0.17f));
            Part("Hand", arm, Mesh.Sphere, GoblinSkin, new Vector3(0, -0.36f, 0), new Vector3(0.15f));
            if (side > 0)
            {
                // The club hangs from the right arm's joint and so swings with it. Its head is
                // placed by hand at the end of the tilted shaft: 0.24 along a 75 degree tilt is
                // about 0.06 up and 0.23 forward, which takes (-0.38, 0.22) to about (-0.32,
                // 0.45). Move the head when the tilt or length changes.
                var club = Part("Club", arm, Mesh.Cylinder, Wood, new Vector3(0, -0.38f, 0.22f), new Vector3(0.09f, 0.24f, 0.09f));
                club.Transform.LocalEulerAngles = new Vector3(75f, 0, 0);
                Part("Club Head", arm, Mesh.Sphere, Wood, new Vector3(0, -0.32f, 0.44f), new Vector3(0.17f));
            }
        }
        // The legs hang from the figure rather than the body, so they stay put when the body joint
        // moves.
        Legs2(figure);
        root.AddComponent<Animator>().Graph = ShowcaseMotions.Graph;
        return root;
    }

    /// <summary>An archer in a green hood holding a bow out in front; <paramref name="bowTip"/> is where its arrows start.</summary>
    public static SceneObject Archer(string name, out Transform bowTip)
    {
        // There is no inner scaled object and no Animator here, unlike in Goblin;
        // FightScene.ArcherPost scales and lifts this root itself.
        var root = new SceneObject(name);
        var body = Pivot("Body", root, new Vector3(0, 0.62f, 0));
        Part("Torso", body, Mesh.Capsule, Cloak, new Vector3(0, 0.3f, 0), new Vector3(0.48f, 0.3f, 0.38f), shadow: true);
        Part("Belt", body, Mesh.Cylinder, Legs, new Vector3(0, 0.08f, 0), new Vector3(0.46f, 0.05f, 0.38f));
        var head = Pivot("Head", body, new Vector3(0, 0.66f, 0));
        Part("Face", head, Mesh.Sphere, HumanSkin, new Vector3(0, 0.18f, 0), new Vector3(0.4f, 0.42f, 0.4f));
        Part("Hood", head, Mesh.Sphere, Hood, new Vector3(0, 0.24f, -0.04f), new Vector3(0.48f, 0.46f, 0.46f));
        var peak = Part("Hood Peak", head, Mesh.Cone, Hood, new Vector3(0, 0.46f, -0.12f), new Vector3(0.22f, 0.3f, 0.22f));
        peak.Transform.LocalEulerAngles = new Vector3(-35f, 0, 0);
        for (int side = -1; side <= 1; side += 2)
            Part(side < 0 ? "EyeL" : "EyeR", head, Mesh.Sphere, Eyes, new Vector3(side * 0.08f, 0.2f, 0.19f), new Vector3(0.06f, 0.08f, 0.05f));

        var armL = Pivot("ArmL", body, new Vector3(-0.28f, 0.5f, 0));
        armL.Transform.LocalEulerAngles = new Vector3(-80f, 0, 0); // held out, bow forward
        Part("Sleeve", armL, Mesh.Capsule, Cloak, new Vector3(0, -0.14f, 0), new Vector3(0.16f, 0.15f, 0.16f));
        Part("Hand", armL, Mesh.Sphere, HumanSkin, new Vector3(0, -0.34f, 0), new Vector3(0.14f));
        var bow = Pivot("Bow", armL, new Vector3(0, -0.36f, 0));
        // Undoes the arm's -80 degrees, so the bow stands upright although the arm is held out.
        // The two angles must change together.
        bow.Transform.LocalEulerAngles = new Vector3(80f, 0, 0);
        for (int end = -1; end <= 1; end += 2)
        {
            var limb = Part(end < 0 ? "Limb Low" : "Limb High", bow, Mesh.Cylinder, Wood, new Vector3(0, end * 0.24f, -0.05f), new Vector3(0.06f, 0.25f, 0.06f));
            limb.Transform.LocalEulerAngles = new Vector3(end * 18f, 0, 0);
        }
        Part("String", bow, Mesh.Cylinder, BowString, new Vector3(0, 0, -0.2f), new Vector3(0.015f, 0.46f, 0.015f));
        // Arrows are loosed from over the bow hand at head height, clear of whatever the archer stands in.
        var nock = Pivot("Arrow Nock", root, new Vector3(0, 1.45f, 0.35f));
        // This joint hangs from the root, not from the bow, so a moving arm does not shift it. On
        // a post it ends up 1.57 + 1.45 * 0.85, about 2.8, above the post's base.
        bowTip = nock.Transform;

        var armR = Pivot("ArmR", body, new Vector3(0.28f, 0.5f, 0));
        armR.Transform.LocalEulerAngles = new Vector3(-70f, -30f, 0); // drawing the string
        Part("Sleeve", armR, Mesh.Capsule, Cloak, new Vector3(0, -0.14f, 0), new Vector3(0.16f, 0.15f, 0.16f));
        Part("Hand", armR, Mesh.Sphere, HumanSkin, new Vector3(0, -0.34f, 0), new Vector3(0.14f));
        Legs2(root);
        return root;
    }

    /// <summary>
    /// The parent must have its origin at the feet: the joints sit 0.62 above it and each foot 0.57
    /// below its joint, which leaves the foot's centre 0.05 above the ground.
    /// </summary>
    private static void Legs2(SceneObject root)
    {
        for (int side = -1; side <= 1; side += 2)
        {
            var leg = Pivot(side < 0 ? "LegL" : "LegR", root, new Vector3(side * 0.13f, 0.62f, 0));
            Part("Thigh", leg, Mesh.Capsule, Legs, new Vector3(0, -0.28f, 0), new Vector3(0.19f, 0.28f, 0.19f));
            Part("Foot", leg, Mesh.Sphere, Legs, new Vector3(0, -0.57f, 0.06f), new Vector3(0.2f, 0.12f, 0.28f));
        }
    }

    internal static SceneObject Pivot(string name, SceneObject parent, Vector3 localPosition)
    {
        // The child takes the layer its parent has at this moment.
        var pivot = new SceneObject(name) { Layer = parent.Layer };
        pivot.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
        pivot.Transform.LocalPosition = localPosition;
        return pivot;
    }

    /// <summary>
    /// Each shape gets an object of its own and the scale goes on that, so the joints stay unscaled
    /// and do not distort what else hangs from them. Shadows are off unless asked for; only the
    /// torsos ask.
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
