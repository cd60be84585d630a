/*
 * Draws a small animated 3D scene with a flat interface over it and answers presses on the ground.
 * The constructor paints the textures on the CPU, uploads them with the two flat meshes and fixes
 * the walkers' starting places. In each frame the host calls Advance, which sets the clock, the
 * marker and the coin count, and then Draw, which only reads them. Movement is worked out from the
 * clock and not stored, so a walker's place depends on its start, its speed and the frame index.
 * OnShutdown unloads the meshes and textures made here.
 */
using System.Numerics;
using Drawbridge.Desktop.Audio;
using Drawbridge.Desktop.Rendering;
using Raylib_cs;

namespace Drawbridge.Desktop;

/// <summary>
/// A stand-in scene that exercises the host until the game's showcase scene draws through it:
/// a grass arena inside castle walls with towers, a lake, the turret, a few walking figures
/// with blob shadows, crates, an interface bar with text and a card bar. A press on the floor
/// marks the point where the pointer's ray meets it.
/// <para>
/// It also proves the handedness of the view: the camera stands at (0, 10, -10) and looks at the
/// origin, the red crate stands at +X and must show on the right, the blue one at +Z and must
/// show further away (higher up the screen).
/// </para>
/// Delete this file once the showcase scene exists.
/// </summary>
public sealed class DemoFrame : IHostedGame
{
    private const float FloorHalfWidth = 5f;
    private const float FloorNear = -8f;
    private const float FloorFar = 12f;

    /// <summary>
    /// The height is half the 0.9 scale used in DrawCrate, so the crate rests on y = 0.
    /// </summary>
    public static readonly Vector3 RedCratePosition = new(2.6f, 0.45f, 0f);
    public static readonly Vector3 BlueCratePosition = new(-0.9f, 0.45f, 4.5f);
    public static readonly Color RedCrateColor = new(214, 38, 34, 255);
    public static readonly Color BlueCrateColor = new(38, 84, 214, 255);

    private readonly HostServices services;
    /// <summary>
    /// Draw and Advance must share this camera, or a press would mark a different point from the
    /// one seen under the pointer.
    /// </summary>
    private readonly CameraView camera = CameraView.LookAt(new Vector3(0, 10, -10), Vector3.Zero);
    private readonly Mesh floor;
    private readonly Mesh lake;
    private readonly Texture2D grass;
    private readonly Texture2D stone;
    private readonly Texture2D wood;
    private readonly SoundClip tap;
    /// <summary>
    /// Start is where a walker stands at time 0 and is not changed later; Speed is in world units a
    /// second and Phase, in radians, offsets its step.
    /// </summary>
    private readonly (Vector3 Start, Color Coat, float Speed, float Phase)[] walkers;
    private float time;
    /// <summary>
    /// Null until a press first meets the ground; later presses move it.
    /// </summary>
    private Vector3? marker;
    private float markerAge;
    private int coins = 120;

    public DemoFrame(HostServices services)
    {
        this.services = services;
        // One generator feeds the grass and then the walkers, so a given seed repeats the scene
        // only while the draws keep their order and number. Resizing the grass texture, for
        // example, would move the walkers.
        var random = new Random(services.Options.Seed ?? 7);
        // With a tile of 2 units the grass repeats 5 times across and 10 times along the floor.
        floor = FlatQuad(-FloorHalfWidth, FloorNear, FloorHalfWidth, FloorFar, 0f, 2f);
        lake = FlatQuad(1.2f, 5.2f, 4.4f, 9.4f, 0.02f, 1f);
        grass = MakeTexture(128, (x, y) => Grass(x, y, random.Next()));
        stone = MakeTexture(64, Stone);
        wood = MakeTexture(64, Wood);
        // Both rates must agree, or the click would play at another pitch and length. The sound
        // player owns the clip and releases it, so OnShutdown does not.
        tap = services.Sound.CreateClip(Click(22050), 22050, "tap");

        Color[] coats = [new(236, 142, 38, 255), new(132, 76, 196, 255), new(232, 196, 52, 255), new(60, 170, 170, 255)];
        walkers = new (Vector3, Color, float, float)[9];
        for (int i = 0; i < walkers.Length; i++)
        {
            // Gives each walker a lane of its own, about 0.84 wide, with a shift of up to 0.25
            // either way: walker 0 starts near x = -3.38 and walker 8 near 3.38.
            float x = -3.8f + 7.6f * (i + 0.5f) / walkers.Length + (float)(random.NextDouble() - 0.5) * 0.5f;
            // Pushes walkers out of the middle, in line with the turret. The 0.01 matters at x =
            // 0, where the sign would be 0 and the walker would stay; it goes to 0.8 instead.
            if (MathF.Abs(x) < 0.7f) x += MathF.Sign(x + 0.01f) * 0.8f;
            float z = 3.5f + (float)random.NextDouble() * 6.5f;
            walkers[i] = (new Vector3(x, 0, z), coats[i % coats.Length], 0.35f + (float)random.NextDouble() * 0.3f, (float)random.NextDouble() * MathF.Tau);
        }
    }

    public int TargetFrameRate => GameWindow.DefaultFrameRate;

    public void Advance(in FrameInput input)
    {
        // Fixed steps keep a screenshot of frame N the same on every machine.
        time = input.FrameIndex / 60f;
        // Runs without a marker too, which does no harm, since a press that places one sets the
        // age back to 0.
        markerAge += 1f / 60f;
        if (input.Pointer.WasPressed && input.ScreenSize.X > 0)
        {
            var (origin, direction) = camera.ScreenPointToRay(input.Pointer.Position, input.ScreenSize.X, input.ScreenSize.Y);
            // A level or rising ray does not meet the ground ahead of it, and a nearly level one
            // would divide by almost zero below.
            if (direction.Y < -1e-4f)
            {
                // Solves origin.Y + t * direction.Y = 0 for t. From (0, 10, -10) along (0, -1, 1),
                // t is 10 and the point is the origin. The plane has no edge here, so a press
                // beyond the walls counts as well.
                marker = origin + direction * (-origin.Y / direction.Y);
                markerAge = 0f;
                coins++;
                services.Sound.PlayOneShot(tap, 0.6f);
            }
        }
    }

    public void Draw(FrameContext frame)
    {
        Vector2 screen = frame.ScreenSize;
        Raylib.ClearBackground(new Color(120, 170, 220, 255));
        // Covers only the top 45% of the screen; lower down the clear colour shows wherever the
        // world leaves a gap.
        Raylib.DrawRectangleGradientV(0, 0, (int)screen.X, (int)(screen.Y * 0.45f), new Color(86, 138, 206, 255), new Color(196, 222, 240, 255));

        SceneRenderer r = frame.Renderer;
        // The world's meshes and shadows are drawn between BeginWorld and EndWorld. The interface
        // comes after, in screen pixels, so that it lies on top.
        r.BeginWorld(camera, SceneLighting.Default, frame.Aspect);
        DrawArena(r);
        DrawTurret(r, new Vector3(0, 0, -5.2f));
        DrawCrate(r, RedCratePosition, RedCrateColor, 0.2f);
        DrawCrate(r, BlueCratePosition, BlueCrateColor, -0.3f);
        DrawCrate(r, new Vector3(-3.2f, 0.45f, -1.5f), new Color(190, 140, 90, 255), 0.6f);
        foreach (var walker in walkers) DrawWalker(r, walker);
        if (marker is { } point) DrawMarker(r, point);
        r.EndWorld();

        DrawInterface(frame);
    }

    private void DrawArena(SceneRenderer r)
    {
        // The meadow, floor and lake lie at -0.02, 0 and 0.02. The small steps keep overlapping
        // flat surfaces from flickering through each other.
        r.DrawMesh(floor, Matrix4x4.Identity, new SurfaceLook(Color.White, grass, 0.05f));
        // A wider meadow beyond the walls, so the far view is not empty.
        r.DrawMesh(r.Plane, Matrix4x4.CreateScale(60f, 1f, 60f) * Matrix4x4.CreateTranslation(0, -0.02f, 20f), new SurfaceLook(new Color(92, 150, 70, 255), null, 0f));
        r.DrawMesh(lake, Matrix4x4.Identity, new SurfaceLook(new Color(52, 120, 200, 235), null, 0.9f));

        var wallLook = new SurfaceLook(new Color(226, 220, 208, 255), stone, 0.1f);
        // Builds both side walls from blocks one unit long. The near edge gets no wall, as it
        // would stand between the camera and the scene.
        for (float z = FloorNear; z < FloorFar; z += 1f)
        {
            // Even positions carry a merlon and odd ones a gap, where 0 means none. The bit test
            // also works for negative numbers: -8 gives 0 and -7 gives 1.
            float merlon = ((int)MathF.Floor(z) & 1) == 0 ? 0.45f : 0f;
            foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
            {
                // The offset of 0.35 is half the wall's thickness, so its inner face meets the
                // floor's edge.
                var centre = new Vector3(side * (FloorHalfWidth + 0.35f), 0.6f, z + 0.5f);
                r.DrawMesh(r.Cube, Matrix4x4.CreateScale(0.7f, 1.2f, 1f) * Matrix4x4.CreateTranslation(centre), wallLook);
                // The wall's top is 0.6 above its centre, and half the merlon's height is added so
                // that it stands on that top.
                if (merlon > 0) r.DrawMesh(r.Cube, Matrix4x4.CreateScale(0.7f, merlon, 0.55f) * Matrix4x4.CreateTranslation(centre + new Vector3(0, 0.6f + merlon / 2, 0)), wallLook);
            }
        }
        for (float x = -FloorHalfWidth; x < FloorHalfWidth; x += 1f)
        {
            var centre = new Vector3(x + 0.5f, 0.6f, FloorFar + 0.35f);
            r.DrawMesh(r.Cube, Matrix4x4.CreateScale(1f, 1.2f, 0.7f) * Matrix4x4.CreateTranslation(centre), wallLook);
            if (((int)MathF.Floor(x) & 1) == 0)
                r.DrawMesh(r.Cube, Matrix4x4.CreateScale(0.55f, 0.45f, 0.7f) * Matrix4x4.CreateTranslation(centre + new Vector3(0, 0.82f, 0)), wallLook);
        }
        // Two towers close the far corners, where the side and far walls leave a gap, and two
        // stand along the side walls at z = 4.
        foreach (var corner in (ReadOnlySpan<Vector3>)[new(-FloorHalfWidth - 0.35f, 0, FloorFar + 0.35f), new(FloorHalfWidth + 0.35f, 0, FloorFar + 0.35f), new(-FloorHalfWidth - 0.35f, 0, 4f), new(FloorHalfWidth + 0.35f, 0, 4f)])
        {
            // Cylinders are placed by their base, so the collar starts at the body's height of
            // 2.6. Spheres are placed by their centre, which sinks the roof's lower half into the
            // tower.
            r.DrawMesh(r.Cylinder, Matrix4x4.CreateScale(1.5f, 2.6f, 1.5f) * Matrix4x4.CreateTranslation(corner), wallLook);
            r.DrawMesh(r.Cylinder, Matrix4x4.CreateScale(1.8f, 0.35f, 1.8f) * Matrix4x4.CreateTranslation(corner + new Vector3(0, 2.6f, 0)), wallLook);
            r.DrawMesh(r.Sphere, Matrix4x4.CreateScale(1.3f, 1.1f, 1.3f) * Matrix4x4.CreateTranslation(corner + new Vector3(0, 3.05f, 0)), new SurfaceLook(new Color(180, 64, 52, 255), null, 0.35f));
        }
        // Trees outside the walls.
        for (int i = 0; i < 10; i++)
        {
            // Alternates the sides and varies the distance in threes: tree 4 stands at x = -7.7, z
            // = 6.4.
            float side = (i & 1) == 0 ? -1f : 1f;
            var foot = new Vector3(side * (6.8f + (i % 3) * 0.9f), 0, -2f + i * 2.1f);
            r.DrawMesh(r.Cylinder, Matrix4x4.CreateScale(0.3f, 1.1f, 0.3f) * Matrix4x4.CreateTranslation(foot), new SurfaceLook(new Color(110, 78, 48, 255)));
            r.DrawMesh(r.Sphere, Matrix4x4.CreateScale(1.5f) * Matrix4x4.CreateTranslation(foot + new Vector3(0, 1.7f, 0)), new SurfaceLook(new Color(58, 128, 54, 255), null, 0.05f));
            r.DrawBlobShadow(foot, 0.9f);
        }
    }

    private static void DrawTurret(SceneRenderer r, Vector3 foot)
    {
        var body = new SurfaceLook(new Color(160, 164, 176, 255), null, 0.3f);
        // The parts stack up from the foot: the base ends at 0.5, the column at 1.7, and the dome
        // is centred there.
        r.DrawMesh(r.Cylinder, Matrix4x4.CreateScale(1.6f, 0.5f, 1.6f) * Matrix4x4.CreateTranslation(foot), body);
        r.DrawMesh(r.Cylinder, Matrix4x4.CreateScale(1.1f, 1.2f, 1.1f) * Matrix4x4.CreateTranslation(foot + new Vector3(0, 0.5f, 0)), body);
        r.DrawMesh(r.Sphere, Matrix4x4.CreateScale(1.1f) * Matrix4x4.CreateTranslation(foot + new Vector3(0, 1.7f, 0)), new SurfaceLook(new Color(54, 104, 190, 255), null, 0.6f));
        // The barrel reaches from about 0.05 to 1.15 in front of the foot along +Z, the side the
        // walkers come from.
        r.DrawMesh(r.Cube, Matrix4x4.CreateScale(0.22f, 0.22f, 1.1f) * Matrix4x4.CreateTranslation(foot + new Vector3(0, 1.75f, 0.6f)), new SurfaceLook(new Color(60, 60, 70, 255), null, 0.5f));
        r.DrawBlobShadow(foot, 1.25f);
    }

    private void DrawCrate(SceneRenderer r, Vector3 centre, Color tint, float turn)
    {
        // The leftmost matrix applies first. Turning after the move would swing the crate around
        // the world's origin instead of its own centre.
        r.DrawMesh(r.Cube, Matrix4x4.CreateScale(0.9f) * Matrix4x4.CreateRotationY(turn) * Matrix4x4.CreateTranslation(centre), new SurfaceLook(tint, wood, 0.15f));
        r.DrawBlobShadow(centre with { Y = 0 }, 1.1f, 0f, 0.6f);
    }

    private void DrawWalker(SceneRenderer r, (Vector3 Start, Color Coat, float Speed, float Phase) walker)
    {
        // Each walker covers a stretch of 7 units and then starts it again.
        float travel = (walker.Speed * time) % 7f;
        var foot = walker.Start - new Vector3(0, 0, travel);
        // Keeps walkers from going past z = -2.5. From a start at 4, a travel of 6.8 gives -2.8,
        // which becomes 4.2; when travel wraps to 0 the walker is at 4, so there is no second
        // jump.
        if (foot.Z < -2.5f) foot.Z += 7f;
        // The step rate grows with the walking speed, and the phase keeps the walkers out of time
        // with each other.
        float stride = MathF.Sin(time * 9f * walker.Speed + walker.Phase);
        // The absolute value lifts the body twice in each full swing, once for each leg, by at
        // most 0.06.
        float bob = MathF.Abs(stride) * 0.06f;
        var skin = new SurfaceLook(new Color(240, 200, 160, 255), null, 0.2f);
        var coat = new SurfaceLook(walker.Coat, null, 0.25f);
        var dark = new SurfaceLook(new Color(60, 50, 46, 255), null, 0.1f);
        // Facing -Z (towards the turret): the legs swing along Z.
        r.DrawMesh(r.Cylinder, Matrix4x4.CreateScale(0.14f, 0.42f, 0.14f) * Matrix4x4.CreateTranslation(foot + new Vector3(-0.1f, 0, stride * 0.1f)), dark);
        r.DrawMesh(r.Cylinder, Matrix4x4.CreateScale(0.14f, 0.42f, 0.14f) * Matrix4x4.CreateTranslation(foot + new Vector3(0.1f, 0, -stride * 0.1f)), dark);
        r.DrawMesh(r.Cylinder, Matrix4x4.CreateScale(0.42f, 0.5f, 0.34f) * Matrix4x4.CreateTranslation(foot + new Vector3(0, 0.4f + bob, 0)), coat);
        // The coat ends at 0.9 and the head's radius is 0.17, hence 1.07; both rise by the same
        // bob, so they stay joined.
        r.DrawMesh(r.Sphere, Matrix4x4.CreateScale(0.34f) * Matrix4x4.CreateTranslation(foot + new Vector3(0, 1.07f + bob, 0)), skin);
        // The negative turn leans the top towards -Z, the way the walker goes.
        r.DrawMesh(r.Cube, Matrix4x4.CreateScale(0.08f, 0.5f, 0.08f) * Matrix4x4.CreateRotationX(-0.5f) * Matrix4x4.CreateTranslation(foot + new Vector3(0.3f, 0.75f + bob, -0.12f)), dark);
        r.DrawBlobShadow(foot, 0.62f, bob, 0.6f);
    }

    private void DrawMarker(SceneRenderer r, Vector3 point)
    {
        // Swings between 0.85 and 1.15 about 1.6 times a second, starting from 1 because a press
        // resets the age.
        float pulse = 1f + 0.15f * MathF.Sin(markerAge * 10f);
        r.DrawMesh(r.Cylinder, Matrix4x4.CreateScale(0.5f * pulse, 0.04f, 0.5f * pulse) * Matrix4x4.CreateTranslation(point), new SurfaceLook(new Color(255, 214, 64, 255), null, 0.5f));
    }

    private void DrawInterface(FrameContext frame)
    {
        Vector2 screen = frame.ScreenSize;
        // Sizes are given for a 540 by 960 layout, and the tighter side sets the scale so that the
        // layout fits: 1080 by 1920 gives 2, while 1280 by 720 gives 0.75.
        float unit = MathF.Min(screen.X / 540f, screen.Y / 960f);
        GameFont font = frame.Font;

        float band = 92f * unit;
        Raylib.DrawRectangleGradientV(0, 0, (int)screen.X, (int)band, new Color(20, 26, 44, 235), new Color(20, 26, 44, 150));
        font.DrawCentered("LEVEL 3", new Vector2(screen.X / 2, band * 0.42f), 40f * unit, Color.White);
        font.DrawCentered("Defend the drawbridge", new Vector2(screen.X / 2, band * 0.8f), 18f * unit, new Color(206, 214, 232, 255));

        // The coin counter.
        var coinCentre = new Vector2(screen.X - 118f * unit, band * 0.42f);
        Raylib.DrawCircleV(coinCentre, 15f * unit, new Color(250, 196, 40, 255));
        Raylib.DrawCircleV(coinCentre, 10f * unit, new Color(255, 224, 110, 255));
        font.DrawWithShadow(coins.ToString(System.Globalization.CultureInfo.InvariantCulture), coinCentre + new Vector2(24f * unit, -16f * unit), 32f * unit, Color.White);

        // The pause button.
        var pause = new Rectangle(18f * unit, band * 0.42f - 22f * unit, 44f * unit, 44f * unit);
        Raylib.DrawRectangleRounded(pause, 0.3f, 8, new Color(255, 255, 255, 48));
        // The bars span 14 to 20 and 24 to 30 of the button's 44 units, which leaves 14 free on
        // either side.
        Raylib.DrawRectangleRec(new Rectangle(pause.X + 14f * unit, pause.Y + 11f * unit, 6f * unit, 22f * unit), Color.White);
        Raylib.DrawRectangleRec(new Rectangle(pause.X + 24f * unit, pause.Y + 11f * unit, 6f * unit, 22f * unit), Color.White);

        // The card bar.
        string[] names = ["Arrows", "Wood", "Fire"];
        // Names, faces and stock share one index, so a new card needs an entry in each, and the 3
        // in the width sum and the loop must follow.
        Color[] faces = [new(84, 132, 214, 255), new(176, 122, 70, 255), new(232, 92, 44, 255)];
        int[] stock = [12, 8, 5];
        float cardWidth = 132f * unit, cardHeight = 150f * unit, gap = 22f * unit;
        // Three cards and two gaps take 440 units, which leaves 50 on each side at a width of 540.
        float left = (screen.X - (cardWidth * 3 + gap * 2)) / 2;
        float top = screen.Y - cardHeight - 26f * unit;
        for (int i = 0; i < 3; i++)
        {
            bool selected = i == 0;
            var card = new Rectangle(left + i * (cardWidth + gap), top - (selected ? 14f * unit : 0f), cardWidth, cardHeight);
            // The shadow goes first so that the card covers all but its offset edge.
            Raylib.DrawRectangleRounded(new Rectangle(card.X + 4f * unit, card.Y + 6f * unit, card.Width, card.Height), 0.18f, 8, new Color(0, 0, 0, 70));
            Raylib.DrawRectangleRounded(card, 0.18f, 8, new Color(250, 246, 236, 255));
            Raylib.DrawRectangleRounded(new Rectangle(card.X + 10f * unit, card.Y + 10f * unit, card.Width - 20f * unit, card.Height * 0.5f), 0.2f, 8, faces[i]);
            if (selected) Raylib.DrawRectangleRoundedLinesEx(card, 0.18f, 8, 4f * unit, new Color(255, 210, 60, 255));
            font.DrawCentered(names[i], new Vector2(card.X + card.Width / 2, card.Y + card.Height * 0.7f), 24f * unit, new Color(50, 44, 40, 255), shadow: false);
            font.DrawCentered($"x{stock[i]}", new Vector2(card.X + card.Width / 2, card.Y + card.Height * 0.88f), 20f * unit, new Color(110, 100, 90, 255), shadow: false);
        }
    }

    public void OnPause() => HostLog.Info("paused");
    public void OnResume() => HostLog.Info("resumed");

    /// <summary>
    /// The host calls this after the last frame while the window is still open, which unloading
    /// needs.
    /// </summary>
    public void OnShutdown()
    {
        Raylib.UnloadMesh(floor);
        Raylib.UnloadMesh(lake);
        Raylib.UnloadTexture(grass);
        Raylib.UnloadTexture(stone);
        Raylib.UnloadTexture(wood);
    }

    /// <summary>A floor-level rectangle facing +Y with tiled texture coordinates.</summary>
    private static Mesh FlatQuad(float x0, float z0, float x1, float z1, float y, float tile)
    {
        Vector3[] positions = [new(x0, y, z0), new(x1, y, z0), new(x1, y, z1), new(x0, y, z1)];
        Vector3[] normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY];
        // Counts the texture's repeats; values above 1 rely on the texture wrapping around.
        float u = (x1 - x0) / tile, v = (z1 - z0) / tile;
        Vector2[] uvs = [new(0, 0), new(u, 0), new(u, v), new(0, v)];
        // Counter-clockwise seen from above (+Y).
        int[] triangles = [0, 2, 1, 0, 3, 2];
        return MeshUpload.Upload(positions, normals, uvs, triangles);
    }

    /// <summary>
    /// Paints row by row from the top index, an order the grass depends on because each pixel takes
    /// the next random number.
    /// </summary>
    private static Texture2D MakeTexture(int size, Func<int, int, Color> paint)
    {
        var pixels = new Color[size * size];
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
            pixels[y * size + x] = paint(x, y);
        return TextureUpload.FromPixels(pixels, size, size);
    }

    /// <summary>
    /// Gives a repeatable noise value from 0 to 1, both included, with no stored state: the same
    /// position and seed give the same result.
    /// </summary>
    private static float Hash(int x, int y, int seed = 0)
    {
        // The products are meant to wrap around, so this must not run in a checked context, where
        // large ones would throw.
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 144665);
        h = (h ^ (h >> 13)) * 1274126177u;
        return ((h ^ (h >> 16)) & 0xFFFF) / 65535f;
    }

    private static Color Grass(int x, int y, int seed)
    {
        // Mixes noise per pixel, per 4-pixel block and per 16-pixel block. The weights add up to
        // 1, so n stays within 0 to 1; the random seed changes only the finest layer.
        float n = Hash(x, y, seed & 0xFF) * 0.5f + Hash(x / 4, y / 4, 3) * 0.35f + Hash(x / 16, y / 16, 5) * 0.15f;
        float blade = Hash(x, y / 3, 11) > 0.86f ? 0.12f : 0f;
        // Squares of 64 pixels give a 2 by 2 board in the 128-pixel texture, so each is one world
        // unit wide on the floor.
        float checker = (((x / 64) + (y / 64)) & 1) == 0 ? 0.05f : 0f;
        float shade = 0.78f + n * 0.3f + blade + checker;
        return Shade(new Vector3(84, 150, 60), shade);
    }

    private static Color Stone(int x, int y)
    {
        int row = y / 16;
        // Odd rows shift by half a 32-pixel brick. At (16, 18) the row is 1 and brickX is 0, so
        // the pixel is mortar; at (20, 18) it is 4, so it is brick.
        int brickX = (x + (row & 1) * 16) % 32;
        bool mortar = y % 16 < 2 || brickX < 2;
        // Adds fine grain for each pixel and a tone shared by the whole brick.
        float n = Hash(x, y, 21) * 0.12f + Hash((x + (row & 1) * 16) / 32, row, 9) * 0.18f;
        return mortar ? Shade(new Vector3(150, 144, 136), 0.85f) : Shade(new Vector3(196, 190, 180), 0.86f + n);
    }

    private static Color Wood(int x, int y)
    {
        // Leaves a frame 5 pixels wide on each side, which holds only for a 64-pixel texture.
        bool edge = x < 5 || y < 5 || x > 58 || y > 58;
        bool plank = (y / 11) % 2 == 0;
        // The hash takes the plank's number, so the wave is shifted by a different amount from
        // plank to plank; the grain stays between 0.8 and 1.06.
        float grain = 0.9f + 0.1f * MathF.Sin(x * 0.45f + Hash(0, y / 11, 4) * 6f) + Hash(x, y, 2) * 0.06f;
        if (edge) return Shade(new Vector3(120, 84, 52), 0.95f);
        return Shade(new Vector3(214, 170, 118), grain * (plank ? 1f : 0.92f));
    }

    private static Color Shade(Vector3 rgb, float factor)
    {
        // Clamping comes before the cast, since a factor may exceed 1: 200 at 1.5 would be 300 and
        // is held at 255. The cast then drops the fraction.
        Vector3 c = Vector3.Clamp(rgb * factor, Vector3.Zero, new Vector3(255));
        return new Color((int)c.X, (int)c.Y, (int)c.Z, 255);
    }

    /// <summary>A short soft click, for a press on the floor.</summary>
    private static float[] Click(int sampleRate)
    {
        // A twelfth of a second: 22050 gives 1837 samples.
        var samples = new float[sampleRate / 12];
        for (int i = 0; i < samples.Length; i++)
        {
            float t = i / (float)sampleRate;
            // The sine starts at 0 and the decay brings the level to about 0.003 by the end, so
            // neither end makes an abrupt step.
            samples[i] = MathF.Sin(t * MathF.Tau * 880f) * MathF.Exp(-t * 60f) * 0.5f;
        }
        return samples;
    }
}
