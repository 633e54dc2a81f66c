using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Curbside.Engine.Raylib;

/// <summary>
/// The one shader for meshes: material colour × vertex colour × texture, lit by up to four directional
/// lights plus the ambient colour, or unlit. Lighting is done in world space.
/// <para>
/// It also draws the meshes itself (<see cref="Draw"/>), the way raylib's DrawMesh does but without that
/// call's per-mesh round trip: DrawMesh binds the program, texture and vertex array, draws, then unbinds all
/// three again, so every mesh costs two program switches and two texture binds, and each switch makes the
/// driver check its whole state again. Here the program stays bound across a run of meshes, a texture is
/// only bound when it changes, and a uniform is only sent when its value changes.
/// </para>
/// </summary>
public sealed class LitShader : IDisposable
{
    public const int MaxLights = 4;

    // Light is worked out per vertex: the bodies are low-poly with flat faces, so it looks the same, and
    // a software rasteriser shades far fewer vertices than pixels.
    const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform vec4 uvTransform;
        uniform vec3 ambient;
        uniform vec3 lightDir[4];
        uniform vec3 lightColor[4];
        uniform int lightCount;
        uniform int unlit;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragLight;
        void main()
        {
            vec2 uv = vertexTexCoord * uvTransform.zw + uvTransform.xy;
            // Texture rows go up top first, while mesh coordinates count v from the bottom.
            fragTexCoord = vec2(uv.x, 1.0 - uv.y);
            fragColor = vertexColor;
            vec3 light = vec3(1.0);
            if (unlit == 0)
            {
                vec3 n = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
                light = ambient;
                for (int i = 0; i < lightCount; i++)
                    light += lightColor[i] * max(dot(n, -lightDir[i]), 0.0);
            }
            fragLight = light;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragLight;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform int opaque;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            finalColor = vec4(base.rgb * fragLight, opaque == 1 ? 1.0 : base.a);
        }
        """;

    public Shader shader;
    readonly int locUv, locAmbient, locLightDir, locLightColor, locLightCount, locUnlit, locOpaque;
    readonly int locMvp, locNormal, locColor;
    readonly Vector3[] dirs = new Vector3[MaxLights];
    readonly Vector3[] colors = new Vector3[MaxLights];

    /// <summary>True while our program (and texture slot 0) is bound for a run of <see cref="Draw"/> calls.</summary>
    bool bound;
    uint boundTexture;
    // What the program's uniforms hold now; they keep their values between frames.
    Vector4 sentUv = new(float.NaN), sentColor = new(float.NaN);
    int sentUnlit = -1, sentOpaque = -1;

    /// <summary>False when the shader did not compile: meshes then go through raylib's DrawMesh and its default shader.</summary>
    public bool isValid { get; }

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
        locMvp = RL.GetShaderLocation(shader, "mvp");
        locNormal = RL.GetShaderLocation(shader, "matNormal");
        locColor = RL.GetShaderLocation(shader, "colDiffuse");
        isValid = RL.IsShaderValid(shader) && locMvp >= 0;
        // The one sampler reads slot 0, its default; raylib's DrawMesh would set that before every draw.
        if (isValid) RL.SetShaderValue(shader, RL.GetShaderLocation(shader, "texture0"), 0, ShaderUniformDataType.Int);
    }

    public void SetLights(Color ambient, IReadOnlyList<Rendering.Light> lights)
    {
        int n = 0;
        // Indexed: a foreach over the read-only list would box its enumerator every frame.
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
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
        var uv = new Vector4(offset.X, offset.Y, scale.X, scale.Y);
        if (uv != sentUv)
        {
            RL.SetShaderValue(shader, locUv, uv, ShaderUniformDataType.Vec4);
            sentUv = uv;
        }
        int u = unlit ? 1 : 0, o = opaque ? 1 : 0;
        if (u != sentUnlit)
        {
            RL.SetShaderValue(shader, locUnlit, u, ShaderUniformDataType.Int);
            sentUnlit = u;
        }
        if (o != sentOpaque)
        {
            RL.SetShaderValue(shader, locOpaque, o, ShaderUniformDataType.Int);
            sentOpaque = o;
        }
    }

    /// <summary>
    /// Draws an uploaded mesh with this shader (call <see cref="SetSurface"/> first). <paramref name="model"/>
    /// and <paramref name="viewProjection"/> are the engine's row-vector matrices; <paramref name="color"/> is
    /// the material colour as raylib stores it, so the shader sees exactly what DrawMesh would send.
    /// Leaves the program bound: call <see cref="EndMeshes"/> before anything else draws.
    /// </summary>
    public unsafe void Draw(Raylib_cs.Mesh mesh, uint textureId, Raylib_cs.Color color, in Matrix4x4 model, in Matrix4x4 viewProjection)
    {
        if (!bound)
        {
            Rlgl.EnableShader(shader.Id);
            Rlgl.ActiveTextureSlot(0);
            boundTexture = 0;
            bound = true;
        }
        if (textureId != boundTexture)
        {
            Rlgl.EnableTexture(textureId);
            boundTexture = textureId;
        }
        var c = new Vector4(color.R / 255f, color.G / 255f, color.B / 255f, color.A / 255f);
        if (c != sentColor)
        {
            Rlgl.SetUniform(locColor, &c, (int)ShaderUniformDataType.Vec4, 1);
            sentColor = c;
        }
        // GLSL reads these column-major, which is the transpose of our row-vector matrices. Normals take the
        // inverse transpose of the model matrix, which after that transpose is the plain inverse.
        Rlgl.SetUniformMatrix(locMvp, Matrix4x4.Transpose(model * viewProjection));
        if (locNormal >= 0)
        {
            Matrix4x4.Invert(model, out var inverse);
            Rlgl.SetUniformMatrix(locNormal, inverse);
        }
        if (!Rlgl.EnableVertexArray(mesh.VaoId)) return;
        if (mesh.Indices != null) Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
        else Rlgl.DrawVertexArray(0, mesh.VertexCount);
    }

    /// <summary>Unbinds what <see cref="Draw"/> left bound, so raylib's own drawing finds the state it expects.</summary>
    public void EndMeshes()
    {
        if (!bound) return;
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        bound = false;
    }

    public void Dispose()
    {
        if (shader.Id != 0) RL.UnloadShader(shader);
        shader = default;
    }
}
