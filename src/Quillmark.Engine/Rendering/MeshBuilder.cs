/*
 * Computes triangle meshes for basic solids and a flat grid from their dimensions. Each shape
 * method fills a new Builder: it adds vertices with normals and texture coordinates, joins them by
 * index, and Build copies the result into a Mesh. Vertices must be added before the triangles that
 * use them, because Tri reads their positions and normals to settle the winding, so shape code may
 * list corners in either direction. Round shapes repeat their first column at the full turn,
 * letting the texture run from 0 to 1 without wrapping back across the last segment. No state
 * outlives a call.
 */
using System.Numerics;

namespace Quillmark.Engine;

/// <summary>Procedural meshes, centred on the origin unless stated.</summary>
public static partial class MeshBuilder
{
    sealed class Builder
    {
        /// <summary>
        /// v, n and uv run in parallel, one entry per vertex, and t holds indices into them in
        /// threes. Append vertices through Add, or the lists fall out of step.
        /// </summary>
        public readonly List<Vector3> v = new();
        public readonly List<Vector3> n = new();
        public readonly List<Vector2> uv = new();
        public readonly List<int> t = new();

        /// <summary>
        /// Returns the new vertex's index for use in Tri and Quad. Equal positions are not merged,
        /// which lets faces meeting at an edge keep different normals.
        /// </summary>
        public int Add(Vector3 p, Vector3 normal, Vector2 texcoord)
        {
            v.Add(p);
            n.Add(normal);
            uv.Add(texcoord);
            return v.Count - 1;
        }

        /// <summary>Adds a triangle and orients it so its face normal agrees with the vertex normals.</summary>
        public void Tri(int a, int b, int c)
        {
            var face = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            // A negative dot product means the face points against the summed vertex normals, and
            // swapping b and c reverses it. A zero-area triangle gives 0 and keeps its given
            // order.
            if (Vector3.Dot(face, n[a] + n[b] + n[c]) < 0f) (b, c) = (c, b);
            t.Add(a); t.Add(b); t.Add(c);
        }

        /// <summary>
        /// The corners must follow the outline, since the split runs along the diagonal from a to
        /// c.
        /// </summary>
        public void Quad(int a, int b, int c, int d)
        {
            Tri(a, b, c);
            Tri(a, c, d);
        }

        public Mesh Build(string name) => new()
        {
            name = name, vertices = v.ToArray(), normals = n.ToArray(), uv = uv.ToArray(), triangles = t.ToArray(),
        };
    }

    public static Mesh Box(Vector3 size)
    {
        var b = new Builder();
        var h = size / 2f;
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var nrm in axes)
        {
            // u must not be parallel to the normal, or the cross product below would be zero and
            // the face would collapse.
            var u = MathF.Abs(nrm.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var w = Vector3.Cross(nrm, u);
            // The product is per component, so each offset picks out one half-extent: size (2, 4,
            // 6) puts the +x face centre at (1, 0, 0).
            var c = nrm * h;
            var du = u * h;
            var dw = w * h;
            int i0 = b.Add(c - du - dw, nrm, new(0, 0));
            int i1 = b.Add(c + du - dw, nrm, new(1, 0));
            int i2 = b.Add(c + du + dw, nrm, new(1, 1));
            int i3 = b.Add(c - du + dw, nrm, new(0, 1));
            b.Quad(i0, i1, i2, i3);
        }
        return b.Build("Box");
    }

    public static Mesh Box(float x, float y, float z) => Box(new Vector3(x, y, z));

    /// <summary>A flat plane in x-z facing +y.</summary>
    public static Mesh Plane(float width, float depth, int divisions = 1)
    {
        var b = new Builder();
        divisions = Math.Max(1, divisions);
        for (int j = 0; j <= divisions; j++)
            for (int i = 0; i <= divisions; i++)
            {
                float u = i / (float)divisions, w = j / (float)divisions;
                b.Add(new Vector3((u - 0.5f) * width, 0, (w - 0.5f) * depth), Vector3.UnitY, new(u, w));
            }
        // Vertices lie row by row, divisions + 1 to a row. With 2 divisions a row holds 3, and the
        // cell at j = 1, i = 0 joins vertices 3, 4, 7 and 6.
        int row = divisions + 1;
        for (int j = 0; j < divisions; j++)
            for (int i = 0; i < divisions; i++)
            {
                int a = j * row + i;
                b.Quad(a, a + 1, a + row + 1, a + row);
            }
        return b.Build("Plane");
    }

    public static Mesh Sphere(float radius, int segments = 24, int rings = 16)
    {
        var b = new Builder();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float th = 2f * MathF.PI * s / segments;
                var nrm = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                b.Add(nrm * radius, nrm, new(s / (float)segments, r / (float)rings));
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * row + s;
                // All vertices of a pole row share one point, so the cells touching a pole get one
                // triangle instead of two. With 24 segments and 16 rings that leaves 720
                // triangles.
                if (r != 0) b.Tri(a, a + 1, a + row);
                if (r != rings - 1) b.Tri(a + 1, a + row + 1, a + row);
            }
        return b.Build("Sphere");
    }

    /// <summary>An upright cylinder (y axis) of the given height, centred on the origin; capped.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 24) => Frustum(radius, radius, height, segments, "Cylinder");

    /// <summary>An upright cone with its base at -height/2 and its tip at +height/2.</summary>
    public static Mesh Cone(float radius, float height, int segments = 24) => Frustum(radius, 0.0001f, height, segments, "Cone");

    static Mesh Frustum(float r0, float r1, float height, int segments, string name)
    {
        var b = new Builder();
        float h = height / 2f;
        // Tilts the side normal to stand square to the slanted wall: radii 1 and 0 over height 2
        // give 0.5, or nothing for a cylinder. The height must not be zero.
        float slope = (r0 - r1) / height;
        for (int s = 0; s <= segments; s++)
        {
            float th = 2f * MathF.PI * s / segments;
            var dir = new Vector3(MathF.Cos(th), 0, MathF.Sin(th));
            var nrm = Vector3.Normalize(dir + new Vector3(0, slope, 0));
            b.Add(dir * r0 + new Vector3(0, -h, 0), nrm, new(s / (float)segments, 0));
            b.Add(dir * r1 + new Vector3(0, h, 0), nrm, new(s / (float)segments, 1));
        }
        for (int s = 0; s < segments; s++)
        {
            int a = s * 2;
            b.Quad(a, a + 2, a + 3, a + 1);
        }
        foreach (float y in new[] { -h, h })
        {
            float r = y < 0 ? r0 : r1;
            // A cone's tip radius of 0.0001 falls below this limit, so only its base is capped.
            if (r < 0.001f) continue;
            var nrm = new Vector3(0, MathF.Sign(y), 0);
            // Caps get their own rim vertices because their normals point straight up or down,
            // unlike those of the wall.
            int centre = b.Add(new Vector3(0, y, 0), nrm, new(0.5f, 0.5f));
            int first = b.v.Count;
            for (int s = 0; s <= segments; s++)
            {
                float th = 2f * MathF.PI * s / segments;
                b.Add(new Vector3(MathF.Cos(th) * r, y, MathF.Sin(th) * r), nrm, new(0.5f + MathF.Cos(th) / 2, 0.5f + MathF.Sin(th) / 2));
            }
            for (int s = 0; s < segments; s++) b.Tri(centre, first + s, first + s + 1);
        }
        return b.Build(name);
    }
}

public static partial class MeshBuilder
{
    /// <summary>An upright capsule (y axis): total height includes the two half-sphere caps.</summary>
    public static Mesh Capsule(float radius, float height, int segments = 20, int capRings = 6)
    {
        var b = new Builder();
        // Half the length of the straight part. Height 2 with radius 0.5 gives 0.5; a height under
        // twice the radius gives 0, leaving a sphere of that radius.
        float half = MathF.Max(0f, height / 2f - radius);
        int rings = capRings * 2 + 1;
        // Rows from the top pole to the bottom pole; the middle row pair is the straight part.
        var rowsY = new List<(float y, float r, float ny)>();
        for (int i = 0; i <= capRings; i++)
        {
            float phi = MathF.PI / 2f * i / capRings;
            rowsY.Add((half + MathF.Cos(phi) * radius, MathF.Sin(phi) * radius, MathF.Cos(phi)));
        }
        // The equator is added again at -half, and the cells between the two equator rows form the
        // straight wall.
        for (int i = 0; i <= capRings; i++)
        {
            float phi = MathF.PI / 2f + MathF.PI / 2f * i / capRings;
            rowsY.Add((-half + MathF.Cos(phi) * radius, MathF.Sin(phi) * radius, MathF.Cos(phi)));
        }
        _ = rings;
        int row = segments + 1;
        for (int r = 0; r < rowsY.Count; r++)
        {
            var (y, rr, ny) = rowsY[r];
            // Horizontal length of a unit normal whose y part is ny.
            float sxz = MathF.Sqrt(MathF.Max(0f, 1f - ny * ny));
            for (int s = 0; s <= segments; s++)
            {
                float th = 2f * MathF.PI * s / segments;
                var dir = new Vector3(MathF.Cos(th), 0, MathF.Sin(th));
                b.Add(new Vector3(dir.X * rr, y, dir.Z * rr), Vector3.Normalize(dir * sxz + new Vector3(0, ny, 0) + new Vector3(0, 1e-6f, 0)), new(s / (float)segments, r / (float)(rowsY.Count - 1)));
            }
        }
        for (int r = 0; r < rowsY.Count - 1; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * row + s;
                // Skips the triangle whose edge would lie on a pole, judged by row radius with a
                // tolerance because the sine at the bottom pole is not exactly zero.
                if (rowsY[r].r > 1e-5f) b.Tri(a, a + 1, a + row);
                if (rowsY[r + 1].r > 1e-5f) b.Tri(a + 1, a + row + 1, a + row);
            }
        return b.Build("Capsule");
    }
}
