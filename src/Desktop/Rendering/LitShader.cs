using Drawbridge.Platform.Core;
using System.Numerics;
using Raylib_cs;

namespace Drawbridge.Desktop.Rendering;

/// <summary>One directional light and an ambient light for the whole world pass.</summary>
/// <param name="Direction">The direction the light travels in (from the light into the scene).</param>
/// <param name="Intensity">Multiplies <paramref name="LightColor"/>.</param>
/// <param name="AmbientColor">Light that reaches every surface; upward faces get a little more of it.</param>
public readonly record struct SceneLighting(Vector3 Direction, Color LightColor, float Intensity, Color AmbientColor)
{
    /// <summary>A warm sun from high up, to the left of and behind the usual camera, and a cool sky.</summary>
    public static SceneLighting Default => new(new Vector3(0.35f, -0.85f, 0.65f), new Color(255, 244, 228, 255), 0.95f, new Color(118, 128, 148, 255));
}

/// <summary>
/// GLSL 330 shader pair for lit meshes: Lambert diffuse from one directional light, ambient light
/// that is a little stronger on upward faces, a soft highlight, the material colour and its
/// texture (raylib's white 1x1 texture when there is none). Lighting is done in world space, so it
/// does not care about the mirrored view. The game's meshes carry no vertex colours, so none is
/// passed on: on a software renderer every value handed from vertex to pixel costs each triangle.
/// </summary>
public sealed class LitShader : IDisposable
{
    public const string VertexSource =
        """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The same surface for many copies of one mesh drawn in one call: each copy's world matrix
    /// comes as a per-copy vertex attribute, and raylib's mvp is then the view and projection only.
    /// </summary>
    public const string InstancedVertexSource =
        """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord;
            // Normals go by the inverse transpose of the copy's turn and scale. Up to the factor of its
            // determinant that is the matrix of the cross products of its columns: cheaper than an inverse
            // at every vertex, and still right for a copy squashed flat. A mirrored copy turns it round.
            mat3 m = mat3(instanceTransform);
            mat3 normalMatrix = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
            float handedness = dot(m[0], normalMatrix[0]) < 0.0 ? -1.0 : 1.0;
            fragNormal = normalize(normalMatrix * vertexNormal) * handedness;
            gl_Position = mvp * world;
        }
        """;

    public const string FragmentSource =
        """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 viewPosition;
        uniform float gloss;
        uniform float unlit;
        uniform float glow;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
            vec3 n = normalize(fragNormal);
            vec3 toLight = -normalize(lightDirection);
            float diffuse = max(dot(n, toLight), 0.0);
            float skyward = 0.5 + 0.5 * n.y;
            vec3 ambient = ambientColor * mix(0.65, 1.15, skyward);
            vec3 toEye = normalize(viewPosition - fragPosition);
            vec3 halfway = normalize(toLight + toEye);
            float highlight = diffuse > 0.0 ? pow(max(dot(n, halfway), 0.0), 24.0) * gloss : 0.0;
            vec3 color = base.rgb * (ambient + lightColor * diffuse) + lightColor * highlight;
            finalColor = vec4(mix(color, base.rgb, unlit) + base.rgb * glow, base.a);
        }
        """;

    private readonly int lightDirectionLoc, lightColorLoc, ambientColorLoc, viewPositionLoc, glossLoc, unlitLoc, glowLoc;

    /// <param name="instanced">Makes the shader for <see cref="Raylib.DrawMeshInstanced(Mesh, Material, Matrix4x4[], int)"/>.</param>
    public unsafe LitShader(bool instanced = false)
    {
        Shader = Raylib.LoadShaderFromMemory(instanced ? InstancedVertexSource : VertexSource, FragmentSource);
        if (!Raylib.IsShaderValid(Shader))
            throw new InvalidOperationException("the lit mesh shader did not compile");
        // raylib hands the copies' matrices to the attribute at the model matrix's slot.
        if (instanced) Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
        lightDirectionLoc = Raylib.GetShaderLocation(Shader, "lightDirection");
        lightColorLoc = Raylib.GetShaderLocation(Shader, "lightColor");
        ambientColorLoc = Raylib.GetShaderLocation(Shader, "ambientColor");
        viewPositionLoc = Raylib.GetShaderLocation(Shader, "viewPosition");
        glossLoc = Raylib.GetShaderLocation(Shader, "gloss");
        unlitLoc = Raylib.GetShaderLocation(Shader, "unlit");
        glowLoc = Raylib.GetShaderLocation(Shader, "glow");
        SetUnlit(false);
        SetGlow(0f);
    }

    public Shader Shader { get; }

    public void SetLighting(in SceneLighting lighting, Vector3 viewPosition)
    {
        Vector3 direction = lighting.Direction.LengthSquared() > 1e-12f ? Vector3.Normalize(lighting.Direction) : -Axes.Up;
        Raylib.SetShaderValue(Shader, lightDirectionLoc, direction, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, lightColorLoc, ToVector(lighting.LightColor) * lighting.Intensity, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, ambientColorLoc, ToVector(lighting.AmbientColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, viewPositionLoc, viewPosition, ShaderUniformDataType.Vec3);
    }

    public void SetGloss(float gloss) => Raylib.SetShaderValue(Shader, glossLoc, gloss, ShaderUniformDataType.Float);

    /// <summary>An unlit surface shows its colour times its texture, untouched by the lights.</summary>
    public void SetUnlit(bool unlit) => Raylib.SetShaderValue(Shader, unlitLoc, unlit ? 1f : 0f, ShaderUniformDataType.Float);

    /// <summary>A glowing surface adds its own colour on top of the lit one: 0 none, 1 twice as bright as unlit.</summary>
    public void SetGlow(float glow) => Raylib.SetShaderValue(Shader, glowLoc, glow, ShaderUniformDataType.Float);

    private static Vector3 ToVector(Color c) => new(c.R / 255f, c.G / 255f, c.B / 255f);

    public void Dispose() => Raylib.UnloadShader(Shader);
}
