using System.Numerics;
using Raylib_cs;

namespace Engine.RaylibBackend.Rendering;

/// <summary>
/// Per-vertex directional light plus ambient. The meshes are flat-shaded (one normal per face), so
/// lighting in the vertex stage looks the same as per pixel and keeps software GL fast.
/// </summary>
internal sealed class LitShader : IDisposable
{
    // one source for both variants: instanced draws take the model matrix from a per-instance attribute
    static string VertexSource(bool instanced) => "#version 330\n" + (instanced ? "#define INSTANCED\n" : "") + """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        #ifdef INSTANCED
        in mat4 instanceTransform;
        #else
        uniform mat4 matNormal;
        #endif
        uniform mat4 mvp;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform float unlit;
        out vec4 fragColor;
        void main() {
            vec4 base = vertexColor * colDiffuse;
        #ifdef INSTANCED
            // the cofactor matrix is the inverse transpose up to its determinant: three cross products
            // instead of an inverse per vertex; the sign keeps normals outward under the z mirror
            vec3 a = instanceTransform[0].xyz, b = instanceTransform[1].xyz, c = instanceTransform[2].xyz;
            vec3 bc = cross(b, c);
            vec3 n = normalize(sign(dot(a, bc)) * (bc * vertexNormal.x + cross(c, a) * vertexNormal.y + cross(a, b) * vertexNormal.z));
            gl_Position = mvp * (instanceTransform * vec4(vertexPosition, 1.0));
        #else
            vec3 n = normalize(mat3(matNormal) * vertexNormal);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
            float d = max(dot(n, lightDir), 0.0);
            vec3 lit = base.rgb * (ambient + lightColor * d);
            fragColor = vec4(mix(lit, base.rgb, unlit), base.a);
        }
        """;

    const string Fragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    public readonly Shader shader;
    public Raylib_cs.Material material;
    readonly int _lightDir, _lightColor, _ambient, _unlit;
    float _lastUnlit = -1f;

    public readonly bool instanced;

    public unsafe LitShader(bool instanced = false)
    {
        this.instanced = instanced;
        shader = Raylib.LoadShaderFromMemory(VertexSource(instanced), Fragment);
        // raylib feeds instance matrices to the attribute stored in the model-matrix slot
        if (instanced && shader.Id != 0)
            shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        _lightDir = Raylib.GetShaderLocation(shader, "lightDir");
        _lightColor = Raylib.GetShaderLocation(shader, "lightColor");
        _ambient = Raylib.GetShaderLocation(shader, "ambient");
        _unlit = Raylib.GetShaderLocation(shader, "unlit");
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
    }

    public bool IsValid => shader.Id != 0 && _unlit >= 0;

    /// <summary>Loads this frame's light from the scene settings (engine space, converted here).</summary>
    public void SetLight(Vector3 travelDirection, Color color, float intensity, Color ambient)
    {
        var toLight = Space.ToGl(-Vector3.Normalize(travelDirection));
        Raylib.SetShaderValue(shader, _lightDir, toLight, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, _lightColor, new Vector3(color.r, color.g, color.b) * intensity, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, _ambient, new Vector3(ambient.r, ambient.g, ambient.b), ShaderUniformDataType.Vec3);
        _lastUnlit = -1f;
    }

    public void Draw(in Raylib_cs.Mesh mesh, Engine.Material m, in Matrix4x4 glModel)
    {
        Prepare(m);
        Raylib.DrawMesh(mesh, material, glModel);
    }

    /// <summary>Draws <paramref name="count"/> copies of one mesh with one material (instanced variant only).</summary>
    public void DrawMany(in Raylib_cs.Mesh mesh, Engine.Material m, Matrix4x4[] glModels, int count)
    {
        Prepare(m);
        Raylib.DrawMeshInstanced(mesh, material, glModels, count);
    }

    unsafe void Prepare(Engine.Material m)
    {
        float unlit = m != null && m.unlit ? 1f : 0f;
        if (unlit != _lastUnlit)
        {
            Raylib.SetShaderValue(shader, _unlit, unlit, ShaderUniformDataType.Float);
            _lastUnlit = unlit;
        }
        material.Maps[(int)MaterialMapIndex.Albedo].Color = Space.ToRl(m?.color ?? Color.white);
    }

    public void Dispose()
    {
        // the default material's texture is raylib's shared white texture: unload only the shader
        if (shader.Id != 0) Raylib.UnloadShader(shader);
    }
}
