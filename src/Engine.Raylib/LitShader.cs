using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Curbside.Engine.Raylib;

/// <summary>
/// The one shader for meshes: material colour × vertex colour × texture, lit by up to four directional
/// lights plus the ambient colour, or unlit. Lighting is done in world space.
/// </summary>
public sealed class LitShader : IDisposable
{
    public const int MaxLights = 4;

    const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform vec4 uvTransform;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            vec2 uv = vertexTexCoord * uvTransform.zw + uvTransform.xy;
            // Texture rows go up top first, while mesh coordinates count v from the bottom.
            fragTexCoord = vec2(uv.x, 1.0 - uv.y);
            fragColor = vertexColor;
            fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 ambient;
        uniform vec3 lightDir[4];
        uniform vec3 lightColor[4];
        uniform int lightCount;
        uniform int unlit;
        uniform int opaque;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 rgb = base.rgb;
            if (unlit == 0)
            {
                vec3 n = normalize(fragNormal);
                vec3 light = ambient;
                for (int i = 0; i < lightCount; i++)
                    light += lightColor[i] * max(dot(n, -lightDir[i]), 0.0);
                rgb *= light;
            }
            finalColor = vec4(rgb, opaque == 1 ? 1.0 : base.a);
        }
        """;

    public Shader shader;
    readonly int locUv, locAmbient, locLightDir, locLightColor, locLightCount, locUnlit, locOpaque;
    readonly Vector3[] dirs = new Vector3[MaxLights];
    readonly Vector3[] colors = new Vector3[MaxLights];

    public LitShader()
    {
        shader = RL.LoadShaderFromMemory(Vertex, Fragment);
        if (!RL.IsShaderValid(shader)) Log.Error("The mesh shader did not compile; meshes draw with raylib's default shader.");
        locUv = RL.GetShaderLocation(shader, "uvTransform");
        locAmbient = RL.GetShaderLocation(shader, "ambient");
        locLightDir = RL.GetShaderLocation(shader, "lightDir");
        locLightColor = RL.GetShaderLocation(shader, "lightColor");
        locLightCount = RL.GetShaderLocation(shader, "lightCount");
        locUnlit = RL.GetShaderLocation(shader, "unlit");
        locOpaque = RL.GetShaderLocation(shader, "opaque");
    }

    public void SetLights(Color ambient, IReadOnlyList<Rendering.Light> lights)
    {
        int n = 0;
        foreach (var l in lights)
        {
            if (n == MaxLights) break;
            if (!l.isActiveAndEnabled || l.type != Rendering.LightType.Directional) continue;
            var d = l.direction;
            dirs[n] = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : -Vector3.UnitY;
            colors[n] = new Vector3(l.color.r, l.color.g, l.color.b) * Math.Max(0f, l.intensity);
            n++;
        }
        RL.SetShaderValue(shader, locAmbient, new Vector3(ambient.r, ambient.g, ambient.b), ShaderUniformDataType.Vec3);
        RL.SetShaderValueV(shader, locLightDir, dirs, ShaderUniformDataType.Vec3, MaxLights);
        RL.SetShaderValueV(shader, locLightColor, colors, ShaderUniformDataType.Vec3, MaxLights);
        RL.SetShaderValue(shader, locLightCount, n, ShaderUniformDataType.Int);
    }

    public void SetSurface(Vector2 offset, Vector2 scale, bool unlit, bool opaque)
    {
        RL.SetShaderValue(shader, locUv, new Vector4(offset.X, offset.Y, scale.X, scale.Y), ShaderUniformDataType.Vec4);
        RL.SetShaderValue(shader, locUnlit, unlit ? 1 : 0, ShaderUniformDataType.Int);
        RL.SetShaderValue(shader, locOpaque, opaque ? 1 : 0, ShaderUniformDataType.Int);
    }

    public void Dispose()
    {
        if (shader.Id != 0) RL.UnloadShader(shader);
        shader = default;
    }
}
