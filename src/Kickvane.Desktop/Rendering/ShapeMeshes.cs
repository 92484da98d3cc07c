/*
 * Turns each engine shape into Raylib mesh draws. The constructor builds the unit meshes and two
 * shader and material pairs, one for solid colours and one for pictures, so it needs an open
 * window. Draw picks a mesh by the shape's type, puts a scale in front of the shape's world matrix
 * and passes both on; it belongs inside Raylib's 3D mode, which supplies the view. A capsule with
 * a picture takes its own path: WrappedCapsule builds and caches a mesh with texture coordinates,
 * and the TextureCache supplies the picture.
 */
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
    /// <summary>
    /// The input and uniform names are the ones Raylib binds by itself, so renaming one leaves it
    /// unset. matNormal is the inverse transpose of the model matrix, which keeps normals square to
    /// the surface when a box is stretched unevenly.
    /// </summary>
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

    /// <summary>
    /// Normals are normalised again because blending between vertices shortens them. A face looking
    /// straight down gets 0.32 of its colour, one looking straight up about 1.02, with anything
    /// above 1 clipped by the render target.
    /// </summary>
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

    // The same light, with a picture wrapped round the shape instead of one colour.
    private const string TexturedVertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        out vec2 fragTexCoord;
        void main()
        {
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The light weights match those of the plain shader; change both together, or textured
    /// capsules will stand out from the shapes beside them.
    /// </summary>
    private const string TexturedFragmentShader = """
        #version 330
        in vec3 fragNormal;
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            vec3 sun = normalize(vec3(0.35, 0.85, -0.4));
            float direct = max(dot(n, sun), 0.0);
            float sky = 0.5 + 0.5 * n.y;
            vec4 surface = texture(texture0, fragTexCoord) * colDiffuse;
            finalColor = vec4(surface.rgb * (0.32 + 0.23 * sky + 0.55 * direct), surface.a);
        }
        """;

    private const int CapsuleSlices = 32;
    private const int CapRings = 8;

    private readonly TextureCache textures;
    /// <summary>
    /// Keyed by radius over height in hundredths, from 1 to 50, so it holds at most 50 meshes. They
    /// stay until Dispose.
    /// </summary>
    private readonly Dictionary<int, Mesh> capsules = new();
    private readonly Shader texturedShader;
    private Material texturedMaterial;
    private readonly Mesh cube;
    private readonly Mesh sphere;
    private readonly Mesh cylinder;
    private readonly Mesh plane;
    private readonly Shader shader;
    private Material material;

    /// <summary>
    /// The texture cache is only borrowed: whoever passes it in disposes it.
    /// </summary>
    public ShapeMeshes(TextureCache textures)
    {
        this.textures = textures;
        cube = Raylib.GenMeshCube(1, 1, 1);
        // Radius 1 about the origin, so scaling by a shape's radius gives its true size.
        sphere = Raylib.GenMeshSphere(1, 16, 20);
        // Raylib stands a cylinder on y 0 instead of centring it; the capsule's offsets in Draw
        // count on that.
        cylinder = Raylib.GenMeshCylinder(1, 1, 20);
        plane = Raylib.GenMeshPlane(1, 1, 1, 1);
        shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        texturedShader = Raylib.LoadShaderFromMemory(TexturedVertexShader, TexturedFragmentShader);
        texturedMaterial = Raylib.LoadMaterialDefault();
        texturedMaterial.Shader = texturedShader;
    }

    /// <summary>
    /// Matrices here act on row vectors, so the leftmost applies first: size, then offset, then
    /// world. A shape of a type not listed draws nothing.
    /// </summary>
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
            // Must stay ahead of the plain capsule case, which catches capsules whose picture is
            // missing, a placeholder or empty, or whose shader did not load.
            case Capsule { Material.Texture: { IsPlaceholder: false, Width: > 0, Height: > 0 } picture } c when Raylib.IsShaderValid(texturedShader):
                var tint = c.Colour.ToRay();
                texturedMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = textures.Get(picture);
                texturedMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = tint;
                // The mesh is one unit tall, so one even scale by the height sets the radius too:
                // radius 0.5 and height 2 give a mesh radius of 0.25, drawn at 0.5.
                Raylib.DrawMesh(WrappedCapsule(c.Radius, c.Height), texturedMaterial, Matrix4x4.Transpose(Matrix4x4.CreateScale(c.Height) * world));
                break;
            case Capsule c:
                // The radius is held to half the height so the caps never reach past the ends, and
                // the body keeps a sliver of length because a zero scale has no inverse for the
                // normals. Radius 0.5 and height 2 give a body of 1 between spheres centred at 0.5
                // and 1.5.
                var r = Math.Min(c.Radius, c.Height / 2);
                var body = Math.Max(0.0001f, c.Height - 2 * r);
                DrawMesh(cylinder, Matrix4x4.CreateScale(r, body, r) * Matrix4x4.CreateTranslation(0, r, 0) * world, colour);
                DrawMesh(sphere, Matrix4x4.CreateScale(r) * Matrix4x4.CreateTranslation(0, r, 0) * world, colour);
                DrawMesh(sphere, Matrix4x4.CreateScale(r) * Matrix4x4.CreateTranslation(0, c.Height - r, 0) * world, colour);
                break;
            // The plane lies in x and z, so the size's Y stretches z; y keeps a scale of 1 so the
            // matrix can be inverted.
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
        foreach (var mesh in capsules.Values)
        {
            Raylib.UnloadMesh(mesh);
        }
        capsules.Clear();
        Raylib.UnloadShader(texturedShader);
    }

    /// <summary>
    /// A capsule one unit tall for the proportions of <paramref name="radius"/> to <paramref name="height"/>, with
    /// the texture wrapped once round it from its front (+z) and from its crown (v 0) to its foot (v 1). Made
    /// once per proportion, to the hundredth.
    /// </summary>
    private Mesh WrappedCapsule(float radius, float height)
    {
        // Radius 0.3 and height 1.8 give 0.1667, rounded to 0.17. The lower clamp keeps a zero
        // radius or height from collapsing the mesh.
        var k = Math.Clamp(MathF.Round(Math.Min(radius, height / 2) / Math.Max(height, 0.0001f) * 100) / 100, 0.01f, 0.5f);
        var key = (int)(k * 100);
        if (capsules.TryGetValue(key, out var cached))
        {
            return cached;
        }
        // The profile from the foot's pole up the lower cap, the straight side, then the upper cap to the crown.
        var profile = new List<(float y, float ring, float ny, float nr)>();
        // Each row holds its height, its distance from the axis, and the upward and outward parts
        // of its normal. Here the angle climbs from -90 degrees to 0, taking y from 0 to k.
        for (var i = 0; i <= CapRings; i++)
        {
            var a = -MathF.PI / 2 + MathF.PI / 2 * i / CapRings;
            profile.Add((k + k * MathF.Sin(a), k * MathF.Cos(a), MathF.Sin(a), MathF.Cos(a)));
        }
        // The first row has the same ring and normal as the last one below, so the band between
        // them is the straight side. At k 0.5 the two coincide and the band has no height.
        for (var i = 0; i <= CapRings; i++)
        {
            var a = MathF.PI / 2 * i / CapRings;
            profile.Add((1 - k + k * MathF.Sin(a), k * MathF.Cos(a), MathF.Sin(a), MathF.Cos(a)));
        }
        // The extra column repeats the first position with u 1 instead of 0; sharing it would
        // squeeze the whole picture backwards into the last slice.
        var columns = CapsuleSlices + 1;
        // 18 rows of 33 columns make 594 vertices, well within the 16-bit indices, and 17 bands of
        // 32 slices make 1088 triangles.
        var mesh = new Mesh(profile.Count * columns, (profile.Count - 1) * CapsuleSlices * 2);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        var vertices = mesh.VerticesAs<Vector3>();
        var normals = mesh.NormalsAs<Vector3>();
        var uv = mesh.TexCoordsAs<Vector2>();
        var indices = mesh.IndicesAs<ushort>();
        for (var p = 0; p < profile.Count; p++)
        {
            var (y, ring, ny, nr) = profile[p];
            for (var j = 0; j < columns; j++)
            {
                var u = (float)j / CapsuleSlices;
                // Round by the body's left (+x) first, so the chest is u 0 and the back u 0.5.
                var (sin, cos) = MathF.SinCos(2 * MathF.PI * u);
                var at = p * columns + j;
                vertices[at] = new Vector3(ring * sin, y, ring * cos);
                normals[at] = new Vector3(nr * sin, ny, nr * cos);
                // v follows height, not distance along the surface, so the picture stretches over
                // the caps.
                uv[at] = new Vector2(u, 1 - y);
            }
        }
        var t = 0;
        for (var p = 0; p < profile.Count - 1; p++)
        {
            for (var j = 0; j < CapsuleSlices; j++)
            {
                // a and b are neighbours in one row, c and d lie above them: 0, 1, 33 and 34 for
                // the first square. At the poles a row shrinks to a point, so one triangle of each
                // square has no area.
                var a = (ushort)(p * columns + j);
                var b = (ushort)(a + 1);
                var c = (ushort)(a + columns);
                var d = (ushort)(c + 1);
                // Counter-clockwise seen from outside.
                indices[t++] = a;
                indices[t++] = b;
                indices[t++] = d;
                indices[t++] = a;
                indices[t++] = d;
                indices[t++] = c;
            }
        }
        // Uploading writes the GPU handles into this struct, so the mesh is cached only
        // afterwards; a copy taken earlier would lack them.
        Raylib.UploadMesh(ref mesh, false);
        capsules[key] = mesh;
        return mesh;
    }

    private void DrawMesh(Mesh mesh, Matrix4x4 transform, Color colour)
    {
        // The material is shared by all solid shapes, so its colour is set anew before each draw.
        material.Maps[(int)MaterialMapIndex.Albedo].Color = colour;
        // Raylib's matrices are the transpose of System.Numerics' row-vector ones.
        Raylib.DrawMesh(mesh, material, Matrix4x4.Transpose(transform));
    }
}
