using System.Numerics;
using Raylib_cs;

namespace TapeRunner.Desktop;

/// <summary>
/// The small lighting shader: one directional light plus ambient, an emission term and an unlit switch.
/// One program per draw path: the instanced one reads each model matrix from the instanceTransform
/// attribute, the single one from the matModel uniform.
/// A mesh with one blend shape carries its offsets in the tangent attribute and is deformed here, so
/// renderers with different weights still share one instanced draw. The instanced path finds the weight
/// (0..1) in the model matrix's unused corner, [0][3] (see <see cref="MeshDrawer"/>); the single path in a uniform.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    private const string InstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexTangent;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragNormal;
        out vec3 fragWorld;
        void main()
        {
            mat4 model = instanceTransform;
            float blend = model[0][3];
            model[0][3] = 0.0;
            // Cofactors give the inverse transpose up to the determinant; only its sign matters here
            // (the z mirror makes it negative) because the fragment stage normalises.
            vec3 a = model[0].xyz, b = model[1].xyz, c = model[2].xyz;
            mat3 cofactor = mat3(cross(b, c), cross(c, a), cross(a, b));
            fragNormal = sign(dot(a, cross(b, c))) * (cofactor * vertexNormal);
            vec4 world = model * vec4(vertexPosition + vertexTangent.xyz * blend, 1.0);
            fragWorld = world.xyz;
            gl_Position = mvp * world;
        }
        """;

    private const string SingleVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexTangent;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform float blend;
        out vec3 fragNormal;
        out vec3 fragWorld;
        void main()
        {
            vec4 local = vec4(vertexPosition + vertexTangent.xyz * blend, 1.0);
            fragNormal = mat3(matNormal) * vertexNormal;
            fragWorld = (matModel * local).xyz;
            gl_Position = mvp * local;
        }
        """;

    private const string Fragment = """
        #version 330
        in vec3 fragNormal;
        in vec3 fragWorld;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 emission;
        uniform float unlit;
        uniform vec3 eye;
        uniform vec3 fogColor;
        // Start distance, 1 / (end - start), and how much fog at most (0 turns it off).
        uniform vec3 fog;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            float diffuse = max(dot(n, -lightDir), 0.0);
            vec3 lit = colDiffuse.rgb * (ambient + lightColor * diffuse);
            vec3 color = mix(lit, colDiffuse.rgb, unlit) + emission;
            float f = clamp((distance(fragWorld, eye) - fog.x) * fog.y, 0.0, 1.0);
            f = f * f * (3.0 - 2.0 * f) * fog.z;
            finalColor = vec4(mix(color, fogColor, f), colDiffuse.a);
        }
        """;

    private readonly int _lightDir, _lightColor, _ambient, _emission, _unlit, _blend, _eye, _fogColor, _fog;
    private Vector3 _lastEmission = new(-1f);
    private float _lastUnlit = -1f;
    private float _lastBlend = -1f;

    public LitShader(bool instanced)
    {
        Shader = Raylib.LoadShaderFromMemory(instanced ? InstancedVertex : SingleVertex, Fragment);
        if (!Raylib.IsShaderValid(Shader)) throw new InvalidOperationException("The lighting shader did not compile.");
        if (instanced)
            Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
        _lightDir = Raylib.GetShaderLocation(Shader, "lightDir");
        _lightColor = Raylib.GetShaderLocation(Shader, "lightColor");
        _ambient = Raylib.GetShaderLocation(Shader, "ambient");
        _emission = Raylib.GetShaderLocation(Shader, "emission");
        _unlit = Raylib.GetShaderLocation(Shader, "unlit");
        _blend = instanced ? -1 : Raylib.GetShaderLocation(Shader, "blend");
        _eye = Raylib.GetShaderLocation(Shader, "eye");
        _fogColor = Raylib.GetShaderLocation(Shader, "fogColor");
        _fog = Raylib.GetShaderLocation(Shader, "fog");
        SetFog(Vector3.Zero, Vector3.Zero, 0f, 1f, 0f);
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
    }

    public Shader Shader { get; }

    /// <summary>raylib's material around the shader; its diffuse colour is set per batch.</summary>
    public Material Material;

    public void SetLight(Vector3 direction, Vector3 color, Vector3 ambient)
    {
        Raylib.SetShaderValue(Shader, _lightDir, direction, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _lightColor, color, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ambient, ambient, ShaderUniformDataType.Vec3);
    }

    /// <summary>
    /// Distance fog: from <paramref name="start"/> to <paramref name="end"/> away from <paramref name="eye"/> surfaces
    /// fade to <paramref name="color"/>, at most by <paramref name="amount"/> (0 draws no fog).
    /// </summary>
    public void SetFog(Vector3 eye, Vector3 color, float start, float end, float amount)
    {
        Raylib.SetShaderValue(Shader, _eye, eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogColor, color, ShaderUniformDataType.Vec3);
        var fog = new Vector3(start, 1f / MathF.Max(end - start, 1e-3f), amount);
        Raylib.SetShaderValue(Shader, _fog, fog, ShaderUniformDataType.Vec3);
    }

    /// <summary>The per-material part: colour, emission and the unlit switch (unchanged uniforms are not sent again).</summary>
    public void SetSurface(Raylib_cs.Color color, Vector3 emission, bool unlit)
    {
        Material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
        if (emission != _lastEmission)
        {
            Raylib.SetShaderValue(Shader, _emission, emission, ShaderUniformDataType.Vec3);
            _lastEmission = emission;
        }
        float u = unlit ? 1f : 0f;
        if (u != _lastUnlit)
        {
            Raylib.SetShaderValue(Shader, _unlit, u, ShaderUniformDataType.Float);
            _lastUnlit = u;
        }
    }

    /// <summary>Blend weight (0..1) of the next single draw.</summary>
    public void SetBlend(float weight)
    {
        if (_blend < 0 || weight == _lastBlend) return;
        Raylib.SetShaderValue(Shader, _blend, weight, ShaderUniformDataType.Float);
        _lastBlend = weight;
    }

    public void Dispose()
    {
        // The material only borrows the shader; unloading the material would free the default textures too.
        Raylib.UnloadShader(Shader);
        Raylib.MemFree(Material.Maps);
    }
}
