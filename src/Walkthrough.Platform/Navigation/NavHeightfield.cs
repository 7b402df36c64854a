using Walkthrough.Core.Mathematics;
using Walkthrough.Platform.Physics;

namespace Walkthrough.Platform.Navigation;

/// <summary>
/// The solid spans of each grid column, rasterised from the colliders' solids (<see cref="ColliderGeometry"/>, as the
/// physics world describes them): every triangle is clipped to the
/// footprint of each column it touches (grown by a small margin, so a face on a cell line counts in both cells) and
/// gives the span of heights it covers there; convex shapes (boxes, spheres, capsules) are solid from their lowest
/// to their highest point in the column. Overlapping spans merge; a span's top is walkable when the face that makes
/// it is shallow enough, covers the column's centre and belongs to a collider the surface walks on. The free space between a span's top and the
/// next span's bottom is the headroom over it. A field covers a window of the grid's columns (all of them for a whole
/// bake); a column's spans depend only on the solids that reach it, so a window re-rasterised from the solids in it
/// matches the same columns of the whole field.
/// </summary>
internal sealed class NavHeightfield
{
    /// <summary>Two span tops closer than this are one top (either face may make it walkable), metres.</summary>
    private const float TopTolerance = 0.01f;

    /// <summary>Spans that touch within this gap merge, metres.</summary>
    private const float TouchGap = 1e-3f;

    private readonly float cellSize;
    private readonly float originX;
    private readonly float originZ;
    private int firstX;
    private int firstZ;
    private int width;
    private int depth;
    private readonly float margin;
    private readonly float cosLimit;
    private readonly float climb;
    private int[] head;

    private float[] spanMin = new float[1024];
    private float[] spanMax = new float[1024];
    private float[] spanFace = new float[1024];
    private int[] spanNext = new int[1024];
    private bool[] spanWalk = new bool[1024];
    private bool[] spanCovers = new bool[1024];
    private Vec3[] spanNormal = new Vec3[1024];
    private float[] spanPlane = new float[1024];
    private int spanCount;
    private int freeList = -1;

    // Scratch for one convex shape: per column of its bounding rectangle, the lowest and highest point and the top face.
    private float[] solidMin = [];
    private float[] solidMax = [];
    private Vec3[] solidNormal = [];
    private float[] solidPlane = [];
    private bool[] solidCovers = [];
    private int[] pieceColumn = new int[64];
    private float[] pieceLow = new float[64];
    private float[] pieceHigh = new float[64];
    private bool[] pieceCovers = new bool[64];
    private readonly Vec3[] polyA = new Vec3[12];
    private readonly Vec3[] polyB = new Vec3[12];
    private readonly Vec3[] rowPoly = new Vec3[12];
    private readonly Vec3[] cellPoly = new Vec3[12];
    private readonly List<Vec3> shapeVertices = new();
    private readonly List<int> shapeTriangles = new();

    /// <summary>
    /// A field over the <paramref name="width"/> × <paramref name="depth"/> columns from column
    /// (<paramref name="firstX"/>, <paramref name="firstZ"/>) of a grid of <paramref name="cellSize"/> m cells whose
    /// column (0, 0) starts at (<paramref name="originX"/>, <paramref name="originZ"/>). The field's own column
    /// indices count from its first column, row by row.
    /// </summary>
    public NavHeightfield(float cellSize, float originX, float originZ, int firstX, int firstZ, int width, int depth, float margin, float maxSlopeDegrees, float stepHeight)
    {
        climb = MathF.Max(TopTolerance, stepHeight);
        this.cellSize = cellSize;
        this.originX = originX;
        this.originZ = originZ;
        this.firstX = firstX;
        this.firstZ = firstZ;
        this.width = width;
        this.depth = depth;
        this.margin = margin;
        cosLimit = MathF.Cos(Math.Clamp(maxSlopeDegrees, 0f, 89f) * Rotation.DegToRad);
        head = new int[width * depth];
        Array.Fill(head, -1);
    }

    /// <summary>
    /// Empties the field and makes it cover another window of the same grid, the <paramref name="width"/> ×
    /// <paramref name="depth"/> columns from column (<paramref name="firstX"/>, <paramref name="firstZ"/>); its arrays
    /// are kept (a local re-bake reuses one field).
    /// </summary>
    public void Reset(int firstX, int firstZ, int width, int depth)
    {
        this.firstX = firstX;
        this.firstZ = firstZ;
        this.width = width;
        this.depth = depth;
        if (head.Length < width * depth) head = new int[Math.Max(width * depth, head.Length * 2)];
        Array.Fill(head, -1, 0, width * depth);
        spanCount = 0;
        freeList = -1;
    }

    /// <summary>The first (lowest) span of a column, or −1.</summary>
    public int First(int column) => head[column];

    /// <summary>The span above <paramref name="span"/> in its column, or −1.</summary>
    public int Next(int span) => spanNext[span];

    public float Bottom(int span) => spanMin[span];

    public float Top(int span) => spanMax[span];

    public bool TopWalkable(int span) => spanWalk[span];

    public Vec3 TopNormal(int span) => spanNormal[span];

    /// <summary>Height of the span's top face at world (x, z): its plane, n·p = d, solved for y.</summary>
    public float TopHeightAt(int span, float x, float z)
    {
        Vec3 n = spanNormal[span];
        return n.Y > 1e-3f ? (spanPlane[span] - n.X * x - n.Z * z) / n.Y : spanMax[span];
    }

    /// <summary>
    /// Rasterises a collider's solid; <paramref name="walkOn"/> says whether its shallow faces are walkable. Throws for
    /// a kind of solid this field does not know: only code adds kinds, and it must teach them to the bake.
    /// </summary>
    public void Add(in ColliderGeometry solid, bool walkOn)
    {
        shapeVertices.Clear();
        shapeTriangles.Clear();
        switch (solid.Shape)
        {
            case ColliderShape.TriangleMesh:
                for (int i = 0; i < solid.TriangleCount; i++)
                {
                    solid.GetTriangle(i, out Vec3 a, out Vec3 b, out Vec3 c);
                    AddSurfaceTriangle(a, b, c, walkOn);
                }
                return;
            case ColliderShape.Box:
                if (UprightBox(in solid, walkOn)) return;
                Vec3 h = solid.HalfExtents;
                for (int i = 0; i < 8; i++)
                    shapeVertices.Add(new Vec3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z));
                AddBoxFaces(0);
                break;
            case ColliderShape.Sphere:
                RoundShape(solid.Radius, 0f);
                break;
            case ColliderShape.Capsule:
                RoundShape(solid.Radius, solid.HalfLength);
                break;
            default:
                Collider? c0 = solid.Collider;
                throw new InvalidOperationException($"{c0?.GetType().Name} on '{c0?.SceneObject.Path}' has a {solid.Shape} solid, which the walkable-surface bake does not rasterise; teach {nameof(NavHeightfield)} the new kind.");
        }
        for (int i = 0; i < shapeVertices.Count; i++) shapeVertices[i] = solid.ToWorld(shapeVertices[i]);
        AddSolid(solid.Center, walkOn);
    }

    /// <summary>
    /// Rasterises only the triangles <paramref name="indices"/> (ascending) of a triangle mesh, as <see cref="Add"/>
    /// would among all of its triangles: the ones a window's columns can reach, of a mesh too large to read whole.
    /// </summary>
    public void AddTriangles(in ColliderGeometry mesh, bool walkOn, List<int> indices)
    {
        for (int k = 0; k < indices.Count; k++)
        {
            mesh.GetTriangle(indices[k], out Vec3 a, out Vec3 b, out Vec3 c);
            AddSurfaceTriangle(a, b, c, walkOn);
        }
    }

    /// <summary>
    /// A box standing upright (turned about the vertical only) is solid from its bottom to its flat top over its
    /// footprint: its columns come straight from the footprint when it is also square to the grid, else from its top
    /// face. False for a box turned any other way.
    /// </summary>
    private bool UprightBox(in ColliderGeometry box, bool walkOn)
    {
        Vec3 up = box.Direction(Vec3.UnitY), right = box.Direction(Vec3.UnitX);
        if (MathF.Abs(up.Y - 1f) > 1e-5f) return false;
        Vec3 h = box.HalfExtents;
        Vec3 centre = box.Center;
        float bottom = centre.Y - h.Y, top = centre.Y + h.Y;
        var upNormal = new Vec3(0f, 1f, 0f);
        bool walk = walkOn && upNormal.Y >= cosLimit;
        if (MathF.Abs(right.X) > 1f - 1e-5f || MathF.Abs(right.Z) > 1f - 1e-5f)
        {
            float ex = MathF.Abs(right.X) > 0.5f ? h.X : h.Z, ez = MathF.Abs(right.X) > 0.5f ? h.Z : h.X;
            if (!ColumnRange(new Vec3(centre.X - ex, 0f, centre.Z - ez), new Vec3(centre.X + ex, 0f, centre.Z + ez), out int ix0, out int iz0, out int ix1, out int iz1)) return true;
            for (int iz = iz0; iz <= iz1; iz++)
            {
                float z = originZ + (firstZ + iz + 0.5f) * cellSize;
                bool coversZ = z >= centre.Z - ez && z <= centre.Z + ez;
                for (int ix = ix0; ix <= ix1; ix++)
                {
                    float x = originX + (firstX + ix + 0.5f) * cellSize;
                    bool covers = coversZ && x >= centre.X - ex && x <= centre.X + ex;
                    AddSpan(iz * width + ix, bottom, top, walk && covers, covers, upNormal, top);
                }
            }
            return true;
        }
        Vec3 c = centre, ax = right * h.X, az = box.Direction(Vec3.UnitZ) * h.Z;
        Vec3 p0 = c - ax - az, p1 = c + ax - az, p2 = c + ax + az, p3 = c - ax + az;
        for (int t = 0; t < 2; t++)
        {
            int touched = t == 0 ? ClipToColumns(p0, p1, p2) : ClipToColumns(p0, p2, p3);
            for (int k = 0; k < touched; k++) AddSpan(pieceColumn[k], bottom, top, walk && pieceCovers[k], pieceCovers[k], upNormal, top);
        }
        return true;
    }

    /// <summary>A one-sided face: walkable only when it faces up steeply enough (its winding, (b−a)×(c−a), as the physics sees it).</summary>
    private void AddSurfaceTriangle(Vec3 a, Vec3 b, Vec3 c, bool walkOn)
    {
        Vec3 n = Vec3.Cross(b - a, c - a);
        float length = n.Length();
        if (!(length > 1e-12f) || !float.IsFinite(length)) return;
        n /= length;
        bool walk = walkOn && n.Y >= cosLimit;
        float plane = Vec3.Dot(n, a);
        int touched = ClipToColumns(a, b, c);
        for (int k = 0; k < touched; k++) AddSpan(pieceColumn[k], pieceLow[k], pieceHigh[k], walk && pieceCovers[k], pieceCovers[k], n, plane);
    }

    /// <summary>The triangles of a closed convex shape, all in one solid span per column.</summary>
    private void AddSolid(Vec3 centre, bool walkOn)
    {
        Vec3 lo = shapeVertices[0], hi = shapeVertices[0];
        foreach (Vec3 v in shapeVertices)
        {
            lo = Vec3.Min(lo, v);
            hi = Vec3.Max(hi, v);
        }
        if (!ColumnRange(lo, hi, out int ix0, out int iz0, out int ix1, out int iz1)) return;
        int w = ix1 - ix0 + 1, d = iz1 - iz0 + 1, n = w * d;
        if (solidMin.Length < n)
        {
            int size = Math.Max(n, solidMin.Length * 2);
            solidMin = new float[size];
            solidMax = new float[size];
            solidNormal = new Vec3[size];
            solidPlane = new float[size];
            solidCovers = new bool[size];
        }
        Array.Fill(solidMin, float.PositiveInfinity, 0, n);
        Array.Fill(solidMax, float.NegativeInfinity, 0, n);
        for (int t = 0; t < shapeTriangles.Count; t += 3)
        {
            Vec3 a = shapeVertices[shapeTriangles[t]], b = shapeVertices[shapeTriangles[t + 1]], c = shapeVertices[shapeTriangles[t + 2]];
            Vec3 normal = Vec3.Cross(b - a, c - a);
            float length = normal.Length();
            if (!(length > 1e-12f)) continue;
            normal /= length;
            if (Vec3.Dot(normal, (a + b + c) / 3f - centre) < 0f) normal = -normal;
            float plane = Vec3.Dot(normal, a);
            int touched = ClipToColumns(a, b, c);
            for (int k = 0; k < touched; k++)
            {
                int column = pieceColumn[k];
                float low = pieceLow[k], high = pieceHigh[k];
                int j = (column / width - iz0) * w + column % width - ix0;
                if (low < solidMin[j]) solidMin[j] = low;
                if (high > solidMax[j] + TopTolerance || (high > solidMax[j] - TopTolerance && (normal.Y > solidNormal[j].Y || (pieceCovers[k] && !solidCovers[j]))))
                {
                    solidNormal[j] = normal;
                    solidPlane[j] = plane;
                    solidCovers[j] = pieceCovers[k];
                }
                if (high > solidMax[j]) solidMax[j] = high;
            }
        }
        for (int j = 0; j < n; j++)
        {
            if (solidMin[j] > solidMax[j]) continue;
            int column = (iz0 + j / w) * width + ix0 + j % w;
            AddSpan(column, solidMin[j], solidMax[j], walkOn && solidCovers[j] && solidNormal[j].Y >= cosLimit, solidCovers[j], solidNormal[j], solidPlane[j]);
        }
    }

    /// <summary>The columns whose (grown) footprints overlap the box from lo to hi; false when none do.</summary>
    private bool ColumnRange(Vec3 lo, Vec3 hi, out int ix0, out int iz0, out int ix1, out int iz1)
    {
        ix0 = Math.Max(0, GridColumn((lo.X - margin - originX) / cellSize) - firstX);
        iz0 = Math.Max(0, GridColumn((lo.Z - margin - originZ) / cellSize) - firstZ);
        ix1 = Math.Min(width - 1, GridColumn((hi.X + margin - originX) / cellSize) - firstX);
        iz1 = Math.Min(depth - 1, GridColumn((hi.Z + margin - originZ) / cellSize) - firstZ);
        return ix0 <= ix1 && iz0 <= iz1 && float.IsFinite(lo.X + lo.Z + hi.X + hi.Z);
    }

    /// <summary>The grid column (counted from the grid's first) that a coordinate in cells falls in, kept far from overflowing.</summary>
    private static int GridColumn(float cells) => (int)Math.Clamp(MathF.Floor(cells), -1e9f, 1e9f);

    /// <summary>
    /// Clips the triangle to each column footprint it touches; returns how many, with the column and the heights the
    /// triangle spans there in the piece arrays.
    /// </summary>
    private int ClipToColumns(Vec3 a, Vec3 b, Vec3 c)
    {
        int touched = 0;
        Vec3 lo = Vec3.Min(a, Vec3.Min(b, c)), hi = Vec3.Max(a, Vec3.Max(b, c));
        if (!ColumnRange(lo, hi, out int ix0, out int iz0, out int ix1, out int iz1)) return 0;
        int most = (ix1 - ix0 + 1) * (iz1 - iz0 + 1);
        if (pieceColumn.Length < most)
        {
            int size = Math.Max(most, pieceColumn.Length * 2);
            pieceColumn = new int[size];
            pieceLow = new float[size];
            pieceHigh = new float[size];
            pieceCovers = new bool[size];
        }
        polyA[0] = a;
        polyA[1] = b;
        polyA[2] = c;
        for (int iz = iz0; iz <= iz1; iz++)
        {
            float z0 = originZ + (firstZ + iz) * cellSize - margin, z1 = originZ + (firstZ + iz + 1) * cellSize + margin;
            int n = Clip(polyA, 3, polyB, 2, z0, true);
            n = Clip(polyB, n, rowPoly, 2, z1, false);
            if (n == 0) continue;
            for (int ix = ix0; ix <= ix1; ix++)
            {
                float x0 = originX + (firstX + ix) * cellSize - margin, x1 = originX + (firstX + ix + 1) * cellSize + margin;
                int m = Clip(rowPoly, n, polyB, 0, x0, true);
                m = Clip(polyB, m, cellPoly, 0, x1, false);
                if (m == 0) continue;
                float low = cellPoly[0].Y, high = low;
                for (int k = 1; k < m; k++)
                {
                    float y = cellPoly[k].Y;
                    if (y < low) low = y;
                    if (y > high) high = y;
                }
                pieceColumn[touched] = iz * width + ix;
                pieceLow[touched] = low;
                pieceHigh[touched] = high;
                pieceCovers[touched] = Covers(a, b, c, originX + (firstX + ix + 0.5f) * cellSize, originZ + (firstZ + iz + 0.5f) * cellSize);
                touched++;
            }
        }
        return touched;
    }

    /// <summary>
    /// Whether the triangle's footprint covers the point (x, z), its edges included. A face makes a column walkable only
    /// where it covers the column's centre: an obstacle counts in every column it touches, a floor only in those it
    /// covers, so a floor's edge on a cell line does not reach into the cell beyond. An upright face (a riser, a
    /// wall's side) has a line for a footprint and covers nothing, also when that line runs through the centre: else a
    /// riser on a column's centre line made that column's top a wall and cut the stair there.
    /// </summary>
    private static bool Covers(Vec3 a, Vec3 b, Vec3 c, float x, float z)
    {
        const float tolerance = 1e-6f;
        float d0 = (b.X - a.X) * (z - a.Z) - (b.Z - a.Z) * (x - a.X);
        float d1 = (c.X - b.X) * (z - b.Z) - (c.Z - b.Z) * (x - b.X);
        float d2 = (a.X - c.X) * (z - c.Z) - (a.Z - c.Z) * (x - c.X);
        float area = MathF.Abs((b.X - a.X) * (c.Z - a.Z) - (b.Z - a.Z) * (c.X - a.X));
        float spread = MathF.Max(MathF.Max(MathF.Abs(b.X - a.X), MathF.Abs(c.X - a.X)), MathF.Max(MathF.Abs(b.Z - a.Z), MathF.Abs(c.Z - a.Z)));
        if (area <= 1e-5f * spread * spread) return false;
        float eps = tolerance * MathF.Max(area, 1e-6f);
        return (d0 >= -eps && d1 >= -eps && d2 >= -eps) || (d0 <= eps && d1 <= eps && d2 <= eps);
    }

    /// <summary>Sutherland–Hodgman against one axis-aligned plane; keeps the side ≥ (or ≤) the bound, the bound included.</summary>
    private static int Clip(Vec3[] input, int count, Vec3[] output, int axis, float bound, bool keepAbove)
    {
        int n = 0;
        for (int i = 0; i < count; i++)
        {
            Vec3 p = input[i], q = input[(i + 1) % count];
            float dp = (axis == 0 ? p.X : p.Z) - bound, dq = (axis == 0 ? q.X : q.Z) - bound;
            if (!keepAbove)
            {
                dp = -dp;
                dq = -dq;
            }
            if (dp >= 0f) output[n++] = p;
            if ((dp >= 0f) != (dq >= 0f) && dp != dq)
            {
                float t = dp / (dp - dq);
                if (t > 0f && t < 1f) output[n++] = p + (q - p) * t;
            }
        }
        return n;
    }

    /// <summary>Adds a span to a column, merging it with every span it overlaps or touches.</summary>
    private void AddSpan(int column, float low, float high, bool walk, bool covers, Vec3 normal, float plane)
    {
        // The height of the face that makes the top: the span's highest point, unless a lower walkable face was kept
        // under a higher edge that only touches the column (see below).
        float face = high;
        int prev = -1, cur = head[column];
        while (cur >= 0)
        {
            if (spanMin[cur] > high + TouchGap) break;
            if (spanMax[cur] < low - TouchGap)
            {
                prev = cur;
                cur = spanNext[cur];
                continue;
            }
            if (spanMin[cur] < low) low = spanMin[cur];
            float top = spanFace[cur];
            // Tops within a step of each other are one top. The higher one wins if it is walkable or covers the
            // column's centre; a higher face that only touches the column (a low step's or a platform's edge) leaves
            // a walkable lower one walkable, stood on at its height. A top more than a step higher covers the lower.
            // Faces are compared at their own heights: a kept lower face stays the top it is, not the edge above it
            // (else the tread past a riser, merged with the edge of the step below that was kept under the floor's
            // face, took the floor's height).
            bool curHigher = top > face;
            bool hiWalk = curHigher ? spanWalk[cur] : walk, hiCovers = curHigher ? spanCovers[cur] : covers;
            bool loWalk = curHigher ? walk : spanWalk[cur];
            bool takeLower = MathF.Abs(top - face) <= climb && !hiWalk && !hiCovers && loWalk;
            if (curHigher != takeLower)
            {
                walk = spanWalk[cur];
                covers = spanCovers[cur];
                normal = spanNormal[cur];
                plane = spanPlane[cur];
                face = top;
            }
            if (spanMax[cur] > high) high = spanMax[cur];
            int next = spanNext[cur];
            Free(cur);
            if (prev < 0) head[column] = next;
            else spanNext[prev] = next;
            cur = next;
        }
        int s = Allocate();
        spanMin[s] = low;
        spanMax[s] = high;
        spanFace[s] = face;
        spanWalk[s] = walk;
        spanCovers[s] = covers;
        spanNormal[s] = normal;
        spanPlane[s] = plane;
        spanNext[s] = cur;
        if (prev < 0) head[column] = s;
        else spanNext[prev] = s;
    }

    private int Allocate()
    {
        if (freeList >= 0)
        {
            int f = freeList;
            freeList = spanNext[f];
            return f;
        }
        if (spanCount == spanMin.Length)
        {
            int size = spanCount * 2;
            Array.Resize(ref spanMin, size);
            Array.Resize(ref spanMax, size);
            Array.Resize(ref spanFace, size);
            Array.Resize(ref spanNext, size);
            Array.Resize(ref spanWalk, size);
            Array.Resize(ref spanCovers, size);
            Array.Resize(ref spanNormal, size);
            Array.Resize(ref spanPlane, size);
        }
        return spanCount++;
    }

    private void Free(int span)
    {
        spanNext[span] = freeList;
        freeList = span;
    }

    /// <summary>The twelve triangles of the eight box corners from <paramref name="first"/> (corner bits: x, y, z).</summary>
    private void AddBoxFaces(int first)
    {
        ReadOnlySpan<int> faces = [0, 1, 3, 2, 4, 6, 7, 5, 0, 4, 5, 1, 2, 3, 7, 6, 0, 2, 6, 4, 1, 5, 7, 3];
        for (int f = 0; f < 24; f += 4)
        {
            shapeTriangles.Add(first + faces[f]);
            shapeTriangles.Add(first + faces[f + 1]);
            shapeTriangles.Add(first + faces[f + 2]);
            shapeTriangles.Add(first + faces[f]);
            shapeTriangles.Add(first + faces[f + 2]);
            shapeTriangles.Add(first + faces[f + 3]);
        }
    }

    /// <summary>
    /// A sphere (halfLength 0) or a capsule along y: a latitude–longitude polyhedron grown so that it encloses the
    /// round shape (an obstacle is never smaller than it is).
    /// </summary>
    private void RoundShape(float radius, float halfLength)
    {
        const int segments = 12, latitudes = 6;
        float grow = 1f / (MathF.Cos(MathF.PI / segments) * MathF.Cos(MathF.PI / (2 * latitudes)));
        float r = radius * grow;
        shapeVertices.Add(new Vec3(0f, -halfLength - r, 0f));
        for (int ring = 1; ring < latitudes; ring++)
        {
            float phi = -MathF.PI / 2f + ring * MathF.PI / latitudes;
            float y = MathF.Sin(phi) * r + (2 * ring < latitudes ? -halfLength : 2 * ring > latitudes ? halfLength : 0f);
            float ringRadius = MathF.Cos(phi) * r;
            for (int s = 0; s < segments; s++)
            {
                float theta = s * (2f * MathF.PI / segments);
                shapeVertices.Add(new Vec3(MathF.Cos(theta) * ringRadius, y, MathF.Sin(theta) * ringRadius));
            }
            if (2 * ring == latitudes && halfLength > 0f)
            {
                // The equator of a capsule is its cylinder: both of its rims.
                int last = shapeVertices.Count - segments;
                for (int s = 0; s < segments; s++) shapeVertices[last + s] = shapeVertices[last + s] with { Y = -halfLength };
                for (int s = 0; s < segments; s++) shapeVertices.Add(shapeVertices[last + s] with { Y = halfLength });
            }
        }
        shapeVertices.Add(new Vec3(0f, halfLength + r, 0f));
        int bottom = 0, top = shapeVertices.Count - 1, rings = (shapeVertices.Count - 2) / segments;
        for (int s = 0; s < segments; s++)
        {
            int s1 = (s + 1) % segments;
            shapeTriangles.Add(bottom);
            shapeTriangles.Add(1 + s);
            shapeTriangles.Add(1 + s1);
            int lastRing = 1 + (rings - 1) * segments;
            shapeTriangles.Add(top);
            shapeTriangles.Add(lastRing + s1);
            shapeTriangles.Add(lastRing + s);
        }
        for (int ring = 0; ring + 1 < rings; ring++)
        {
            int a0 = 1 + ring * segments, b0 = a0 + segments;
            for (int s = 0; s < segments; s++)
            {
                int s1 = (s + 1) % segments;
                shapeTriangles.Add(a0 + s);
                shapeTriangles.Add(b0 + s);
                shapeTriangles.Add(b0 + s1);
                shapeTriangles.Add(a0 + s);
                shapeTriangles.Add(b0 + s1);
                shapeTriangles.Add(a0 + s1);
            }
        }
    }
}
