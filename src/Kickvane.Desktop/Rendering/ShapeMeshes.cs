using System.Numerics;
using Kickvane.Engine;
using Raylib_cs;
using EnginePlane = Kickvane.Engine.Plane;
using Material = Raylib_cs.Material;

namespace Kickvane.Desktop.Rendering;

/// <summary>
/// Draws the engine's 3D shapes as lit meshes: one unit mesh per kind, scaled by the shape and placed by its
/// world matrix, shaded by a soft sky light and one sun. Where the shader cannot be built the shapes are drawn
/// in flat colours instead.
/// </summary>
internal sealed unsafe class ShapeMeshes : IDisposable
{
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        void main()
        {
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentShader = """
        #version 330
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            vec3 sun = normalize(vec3(0.35, 0.85, -0.4));
            float direct = max(dot(n, sun), 0.0);
            float sky = 0.5 + 0.5 * n.y;
            vec3 lit = colDiffuse.rgb * (0.32 + 0.23 * sky + 0.55 * direct);
            finalColor = vec4(lit, colDiffuse.a);
        }
        """;

    private readonly Mesh cube;
    private readonly Mesh sphere;
    private readonly Mesh cylinder;
    private readonly Mesh plane;
    private readonly Shader shader;
    private Material material;

    public ShapeMeshes()
    {
        cube = Raylib.GenMeshCube(1, 1, 1);
        sphere = Raylib.GenMeshSphere(1, 16, 20);
        cylinder = Raylib.GenMeshCylinder(1, 1, 20);
        plane = Raylib.GenMeshPlane(1, 1, 1, 1);
        shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
    }

    public void Draw(Shape3D shape)
    {
        var world = shape.WorldMatrix;
        var colour = shape.DrawColour.ToRay();
        switch (shape)
        {
            case Box b:
                DrawMesh(cube, Matrix4x4.CreateScale(b.Size) * world, colour);
                break;
            case Sphere s:
                DrawMesh(sphere, Matrix4x4.CreateScale(s.Radius) * world, colour);
                break;
            case Capsule c:
                var r = Math.Min(c.Radius, c.Height / 2);
                var body = Math.Max(0.0001f, c.Height - 2 * r);
                DrawMesh(cylinder, Matrix4x4.CreateScale(r, body, r) * Matrix4x4.CreateTranslation(0, r, 0) * world, colour);
                DrawMesh(sphere, Matrix4x4.CreateScale(r) * Matrix4x4.CreateTranslation(0, r, 0) * world, colour);
                DrawMesh(sphere, Matrix4x4.CreateScale(r) * Matrix4x4.CreateTranslation(0, c.Height - r, 0) * world, colour);
                break;
            case EnginePlane p:
                DrawMesh(plane, Matrix4x4.CreateScale(p.Size.X, 1, p.Size.Y) * world, colour);
                break;
        }
    }

    public void Dispose()
    {
        Raylib.UnloadMesh(cube);
        Raylib.UnloadMesh(sphere);
        Raylib.UnloadMesh(cylinder);
        Raylib.UnloadMesh(plane);
        Raylib.UnloadShader(shader);
    }

    private void DrawMesh(Mesh mesh, Matrix4x4 transform, Color colour)
    {
        material.Maps[(int)MaterialMapIndex.Albedo].Color = colour;
        // Raylib's matrices are the transpose of System.Numerics' row-vector ones.
        Raylib.DrawMesh(mesh, material, Matrix4x4.Transpose(transform));
    }
}
