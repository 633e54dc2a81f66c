using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Curbside.Engine.Raylib;

/// <summary>
/// The one shader for meshes: material colour × vertex colour × texture, lit by up to four directional
/// lights plus the ambient colour, or unlit. Lighting is done in world space.
/// <para>
/// It also draws the meshes itself (<see cref="Draw"/>), many copies of one mesh in one instanced call: each
/// copy's model-view-projection matrix, normal matrix and colour come from a per-instance buffer filled once a frame, so a
/// software renderer sets up one draw per kind of mesh instead of one per object, and no uniform changes
/// between them. Unlike raylib's DrawMesh there is no per-mesh round trip: DrawMesh binds the program, texture and vertex array, draws, then unbinds all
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
    /// <summary>Floats per instance: the model-view-projection matrix, the colour, the normal matrix's three columns (padded).</summary>
    public const int InstanceFloats = 32;
    const int InstanceBytes = InstanceFloats * sizeof(float);
    /// <summary>Attribute locations of the per-instance data (the mesh's own take 0-3).</summary>
    const int LocModel = 8, LocColor = 12, LocNormal = 13;

    const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        layout(location = 8) in mat4 instanceMvp;
        layout(location = 12) in vec4 instanceColor;
        layout(location = 13) in mat3 instanceNormal;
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
            fragColor = vertexColor * instanceColor;
            vec3 light = vec3(1.0);
            if (unlit == 0)
            {
                vec3 n = normalize(instanceNormal * vertexNormal);
                light = ambient;
                for (int i = 0; i < lightCount; i++)
                    light += lightColor[i] * max(dot(n, -lightDir[i]), 0.0);
            }
            fragLight = light;
            gl_Position = instanceMvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragLight;
        uniform sampler2D texture0;
        uniform int opaque;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * fragColor;
            finalColor = vec4(base.rgb * fragLight, opaque == 1 ? 1.0 : base.a);
        }
        """;

    public Shader shader;
    readonly int locUv, locAmbient, locLightDir, locLightColor, locLightCount, locUnlit, locOpaque;
    /// <summary>This frame's instances, uploaded to <see cref="instanceBuffer"/> before they are drawn.</summary>
    float[] instances = new float[InstanceFloats * 1024];
    int instanceCount, uploadedCount;
    uint instanceBuffer;
    int bufferCapacity;
    readonly Vector3[] dirs = new Vector3[MaxLights];
    readonly Vector3[] colors = new Vector3[MaxLights];

    /// <summary>True while our program (and texture slot 0) is bound for a run of <see cref="Draw"/> calls.</summary>
    bool bound;
    uint boundTexture;
    // What the program's uniforms hold now; they keep their values between frames.
    Vector4 sentUv = new(float.NaN);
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
        isValid = RL.IsShaderValid(shader) && RL.GetShaderLocationAttrib(shader, "instanceMvp") == LocModel;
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

    /// <summary>Starts a frame's instances afresh: the last frame's were all drawn by its buffer swap.</summary>
    public void BeginFrame() => instanceCount = uploadedCount = 0;

    /// <summary>
    /// Adds one instance (model and view-projection matrices in the engine's row-vector form, a colour as
    /// raylib stores it) and gives its slot. Slots are drawn from once <see cref="Upload"/> has sent them.
    /// The whole transform is made here, once per object, rather than for every vertex in the shader.
    /// </summary>
    public int AddInstance(in Matrix4x4 model, in Matrix4x4 viewProjection, Raylib_cs.Color color)
    {
        int slot = instanceCount++;
        int o = slot * InstanceFloats;
        if (o + InstanceFloats > instances.Length) Array.Resize(ref instances, instances.Length * 2);
        var f = instances;
        var mvp = model * viewProjection;
        // Read column by column, the row-vector matrix as it lies in memory is GLSL's column-vector one.
        f[o] = mvp.M11; f[o + 1] = mvp.M12; f[o + 2] = mvp.M13; f[o + 3] = mvp.M14;
        f[o + 4] = mvp.M21; f[o + 5] = mvp.M22; f[o + 6] = mvp.M23; f[o + 7] = mvp.M24;
        f[o + 8] = mvp.M31; f[o + 9] = mvp.M32; f[o + 10] = mvp.M33; f[o + 11] = mvp.M34;
        f[o + 12] = mvp.M41; f[o + 13] = mvp.M42; f[o + 14] = mvp.M43; f[o + 15] = mvp.M44;
        f[o + 16] = color.R / 255f; f[o + 17] = color.G / 255f; f[o + 18] = color.B / 255f; f[o + 19] = color.A / 255f;
        // Normals take the inverse transpose of the model matrix; in column-vector form that is the inverse's
        // columns as they stand.
        Matrix4x4.Invert(model, out var inv);
        f[o + 20] = inv.M11; f[o + 21] = inv.M21; f[o + 22] = inv.M31; f[o + 23] = 0;
        f[o + 24] = inv.M12; f[o + 25] = inv.M22; f[o + 26] = inv.M32; f[o + 27] = 0;
        f[o + 28] = inv.M13; f[o + 29] = inv.M23; f[o + 30] = inv.M33; f[o + 31] = 0;
        return slot;
    }

    /// <summary>Sends the instances added since the last upload. Each region is written once a frame, never while drawn from.</summary>
    public unsafe void Upload()
    {
        if (uploadedCount == instanceCount) return;
        EndMeshes();
        if (instanceCount > bufferCapacity)
        {
            // Grown: a new buffer with room to spare, holding everything added so far.
            if (instanceBuffer != 0) Rlgl.UnloadVertexBuffer(instanceBuffer);
            bufferCapacity = Math.Max(1024, instanceCount * 2);
            instanceBuffer = Rlgl.LoadVertexBuffer(null, bufferCapacity * InstanceBytes, true);
            uploadedCount = 0;
        }
        fixed (float* p = &instances[uploadedCount * InstanceFloats])
            Rlgl.UpdateVertexBuffer(instanceBuffer, p, (instanceCount - uploadedCount) * InstanceBytes, uploadedCount * InstanceBytes);
        Rlgl.DisableVertexBuffer();
        uploadedCount = instanceCount;
    }

    /// <summary>
    /// Draws <paramref name="count"/> uploaded instances of a mesh from <paramref name="firstSlot"/> on in one call
    /// (call <see cref="SetSurface"/> first). Leaves the program bound: call <see cref="EndMeshes"/> before anything
    /// else draws.
    /// </summary>
    public unsafe void Draw(Raylib_cs.Mesh mesh, uint textureId, int firstSlot, int count)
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
        if (!Rlgl.EnableVertexArray(mesh.VaoId)) return;
        // Point the mesh's vertex array at this run of instances.
        Rlgl.EnableVertexBuffer(instanceBuffer);
        int offset = firstSlot * InstanceBytes;
        for (int c = 0; c < 4; c++) Attribute(LocModel + c, 4, offset + c * 16);
        Attribute(LocColor, 4, offset + 64);
        for (int c = 0; c < 3; c++) Attribute(LocNormal + c, 3, offset + 80 + c * 16);
        if (mesh.Indices != null) Rlgl.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, count);
        else Rlgl.DrawVertexArrayInstanced(0, mesh.VertexCount, count);

        static void Attribute(int location, int size, int offset)
        {
            const int Float = 0x1406;
            Rlgl.EnableVertexAttribute((uint)location);
            Rlgl.SetVertexAttribute((uint)location, size, Float, false, InstanceBytes, offset);
            Rlgl.SetVertexAttributeDivisor((uint)location, 1);
        }
    }

    /// <summary>Unbinds what <see cref="Draw"/> left bound, so raylib's own drawing finds the state it expects.</summary>
    public void EndMeshes()
    {
        if (!bound) return;
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        bound = false;
    }

    public void Dispose()
    {
        if (instanceBuffer != 0) Rlgl.UnloadVertexBuffer(instanceBuffer);
        instanceBuffer = 0;
        if (shader.Id != 0) RL.UnloadShader(shader);
        shader = default;
    }
}
