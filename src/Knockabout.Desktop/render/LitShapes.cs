/*
 * Draws lit boxes, spheres, ellipsoids and capsules by stretching three unit meshes, so no mesh is
 * built after construction. The constructor and Dispose both need a live GL context, since the
 * meshes and shader are GPU objects. Begin sets the light and eye uniforms that later draws use.
 * Each shape method then builds a world matrix and hands it to the private Draw, which reuses one
 * material.
 */
using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Knockabout.Desktop;

/// <summary>
/// Solid shapes with simple lighting (sun, sky fill, a little shine): unit meshes made once,
/// scaled and placed per draw. Takes positions and rotations already in Raylib's space.
/// </summary>
internal sealed unsafe class LitShapes : IDisposable
{
    /// <summary>
    /// Normals go through their own matrix because an uneven scale would tilt them off the surface;
    /// the 0.0 keeps translation out.
    /// </summary>
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPos;
        out vec3 fragNormal;
        void main() {
            fragPos = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The light vector points away from the sun, hence the minus. A face turned straight down
    /// under an overhead sun keeps 0.32 of its colour; one turned straight up gets 0.32 + 0.28 +
    /// 0.62 = 1.22, which the screen clips at full brightness.
    /// </summary>
    private const string FragmentShader = """
        #version 330
        in vec3 fragPos;
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 viewPos;
        out vec4 finalColor;
        void main() {
            vec3 n = normalize(fragNormal);
            vec3 l = normalize(-lightDir);
            float sun = max(dot(n, l), 0.0);
            float sky = 0.5 + 0.5 * n.y;
            vec3 base = colDiffuse.rgb * (0.32 + 0.28 * sky + 0.62 * sun);
            vec3 v = normalize(viewPos - fragPos);
            float shine = pow(max(dot(n, normalize(l + v)), 0.0), 24.0) * 0.18;
            finalColor = vec4(base + vec3(shine), colDiffuse.a);
        }
        """;

    /// <summary>
    /// Sphere and cylinder have radius 1 and the cube has edge 1, so a scale is directly a radius
    /// or a size.
    /// </summary>
    private readonly Mesh _sphere, _cube, _cylinder;
    private Material _material;
    private readonly Shader _shader;
    private readonly int _lightLoc, _viewLoc;

    public LitShapes()
    {
        _sphere = Raylib.GenMeshSphere(1f, 14, 18);
        _cube = Raylib.GenMeshCube(1f, 1f, 1f);
        _cylinder = Raylib.GenMeshCylinder(1f, 1f, 18);
        _shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        // DrawMesh uploads the model and normal matrices through these slots, which the shader
        // needs for lighting.
        _shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(_shader, "matModel");
        _shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(_shader, "matNormal");
        _lightLoc = Raylib.GetShaderLocation(_shader, "lightDir");
        _viewLoc = Raylib.GetShaderLocation(_shader, "viewPos");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
    }

    /// <summary>Once per frame, inside the 3D pass: where the sun comes from and where the eye is.</summary>
    public void Begin(Vector3 lightDirection, Vector3 viewPosition)
    {
        Raylib.SetShaderValue(_shader, _lightLoc, Vector3.Normalize(lightDirection), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _viewLoc, viewPosition, ShaderUniformDataType.Vec3);
    }

    // Raylib's matrices are the transpose of System.Numerics' (column vectors).
    private void Draw(Mesh mesh, Matrix4x4 world, RColor color)
    {
        // DrawMesh draws at once instead of batching, so the next shape may overwrite this colour.
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
        Raylib.DrawMesh(mesh, _material, Matrix4x4.Transpose(world));
    }

    /// <summary>
    /// With row vectors the leftmost matrix acts first. Scaling after the rotation would shear a
    /// turned box.
    /// </summary>
    public void Box(Vector3 center, Quaternion rotation, Vector3 size, RColor color) =>
        Draw(_cube, Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(center), color);

    public void Sphere(Vector3 center, float radius, RColor color) =>
        Draw(_sphere, Matrix4x4.CreateScale(radius) * Matrix4x4.CreateTranslation(center), color);

    public void Ellipsoid(Vector3 center, Quaternion rotation, Vector3 radii, RColor color) =>
        Draw(_sphere, Matrix4x4.CreateScale(radii) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(center), color);

    /// <summary>A capsule between two end-cap centres.</summary>
    public void Capsule(Vector3 a, Vector3 b, float radius, RColor color)
    {
        // The caps come first, so a capsule of no length still shows as a sphere.
        Sphere(a, radius, color);
        Sphere(b, radius, color);
        var axis = b - a;
        float len = axis.Length();
        // Dividing by a length near zero would give the rotation a meaningless axis.
        if (len < 1e-5f) return;
        // The unit cylinder stands on y = 0 and reaches y = 1.
        var rot = FromTo(Vector3.UnitY, axis / len);
        // For a = (0,1,0), b = (0,3,0) and radius 0.2 the scale is (0.2, 2, 0.2), and the cylinder
        // spans y = 1 to 3.
        Draw(_cylinder, Matrix4x4.CreateScale(radius, len, radius) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(a), color);
    }

    /// <summary>
    /// The shortest rotation between two unit vectors. From +y to +x the cross product is (0,0,−1)
    /// and d is 0, so normalizing (0,0,−1,1) gives a quarter turn about −z.
    /// </summary>
    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        float d = Vector3.Dot(from, to);
        if (d > 0.99999f) return Quaternion.Identity;
        // Opposite vectors leave nothing to normalize. A half turn about x is right here because
        // the caller passes +y, which is perpendicular to x.
        if (d < -0.99999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var c = Vector3.Cross(from, to);
        return Quaternion.Normalize(new Quaternion(c, 1f + d));
    }

    public void Dispose()
    {
        Raylib.UnloadMesh(_sphere);
        Raylib.UnloadMesh(_cube);
        Raylib.UnloadMesh(_cylinder);
        Raylib.UnloadShader(_shader);
    }
}
