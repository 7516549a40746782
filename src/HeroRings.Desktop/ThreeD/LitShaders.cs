/*
 * Compiles two shader programs that share one fragment stage, so a mesh is lit the same whether
 * drawn singly or instanced. MeshLibrary calls both loaders in its constructor and stores the
 * results in its two materials, which free them on unload. Both loads pass through Checked, which
 * throws instead of returning a shader raylib reports as invalid.
 */
using Raylib_cs;

namespace HeroRings.Desktop.ThreeD;

/// <summary>
/// One light from above for 3D meshes, in a per-object version (model matrix as a uniform) and an
/// instanced version (model matrix per instance as a vertex attribute).
/// </summary>
internal static class LitShaders
{
    /// <summary>
    /// Light runs from 0.6 on faces turned away to 1.0 facing the light; a straight-up normal gets
    /// about 0.97. Normalizing here removes the length that model scale and interpolation give the
    /// normal.
    /// </summary>
    private const string Fragment = """
        #version 330
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            float light = 0.6 + 0.4 * max(dot(n, normalize(vec3(0.35, 1.0, 0.25))), 0.0);
            finalColor = vec4(colDiffuse.rgb * light, colDiffuse.a);
        }
        """;

    private const string SingleVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        out vec3 fragNormal;
        void main()
        {
            fragNormal = mat3(matModel) * vertexNormal;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Each vertex goes through instanceTransform before mvp, because here mvp holds no
    /// per-instance placement; in the per-object version it already includes the model matrix.
    /// </summary>
    private const string InstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragNormal;
        void main()
        {
            fragNormal = mat3(instanceTransform) * vertexNormal;
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        }
        """;

    public static Shader LoadSingle() => Checked(Raylib.LoadShaderFromMemory(SingleVertex, Fragment), "per-object");

    public static unsafe Shader LoadInstanced()
    {
        var shader = Checked(Raylib.LoadShaderFromMemory(InstancedVertex, Fragment), "instanced");
        // raylib feeds the per-instance matrices through the model-matrix location.
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        return shader;
    }

    private static Shader Checked(Shader shader, string which)
    {
        if (!Raylib.IsShaderValid(shader))
            throw new InvalidOperationException($"the {which} 3D shader did not compile (see raylib's log above)");
        return shader;
    }
}
