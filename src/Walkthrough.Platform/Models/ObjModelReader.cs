using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using Walkthrough.Core.Mathematics;

namespace Walkthrough.Platform.Models;

/// <summary>
/// Reads Wavefront OBJ with its MTL material files into a <see cref="Model"/>. Each object or group ("o", "g") becomes a
/// node of the root, with one mesh per material; faces of more than three corners are cut into fans. OBJ is taken as
/// right-handed and y up, like the tools that write it: z is mirrored and each triangle's corner order turned round.
/// Texture coordinates are turned to start at the image's top. Corners without a normal in the file are shaded flat (a
/// normal per face, so a box keeps its edges) unless a smoothing group ("s 1") is on, where they take the mean of the
/// faces around them. Material files and images are found as <see cref="SideFiles"/> says; a missing or refused one is
/// a warning, and its surfaces are drawn without a material or in their colour only. Faces before any "usemtl" take the
/// material a material file gives before its first "newmtl", or the only material the files give when the model never
/// names one.
/// </summary>
[SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "a model is read once, when it is first asked for (ModelStore keeps it)")]
internal sealed class ObjModelReader
{
    private readonly string file;
    private readonly string folder;
    private readonly ModelLoad load;
    private readonly ModelLimits limits;
    private readonly List<Vec3> positions = new();
    private readonly List<Vec3> normals = new();
    private readonly List<Vector2> uvs = new();
    private readonly Dictionary<string, ModelMaterial> library = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Group> groups = new(StringComparer.Ordinal);
    private readonly List<Group> groupOrder = new();
    private readonly List<string> warnings = new();
    private readonly HashSet<string> unknownMaterials = new(StringComparer.Ordinal);
    private readonly List<(int V, int T, int N)> corners = new();
    private readonly List<Vec3> faceNormals = new();
    private readonly Dictionary<(int, int, int), int> faceNormalIds = new();
    private Group current;
    private ModelMaterial material = unassigned;
    private ModelMaterial? unnamedMaterial;
    private bool namesMaterials, smoothing;
    private int triangleCount, vertexCount;
    private int lineNumber;

    private ObjModelReader(string path, ModelLoad load)
    {
        file = Path.GetFileName(path);
        folder = Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".";
        this.load = load;
        limits = load.Limits;
        current = new Group("");
        groupOrder.Add(current);
        groups[""] = current;
    }

    /// <summary>The material of faces that come before any "usemtl"; replaced when the model is finished.</summary>
    private static readonly ModelMaterial unassigned = new("", Walkthrough.Core.Mathematics.Color.White, null);

    /// <summary>A corner's normal index for "no normal in the file; shade smooth".</summary>
    private const int SmoothNormal = -1;

    public static Model Read(string path, ModelLoad load) => new ObjModelReader(path, load).Read(path);

    private Model Read(string path)
    {
        using (var reader = new StreamReader(path))
        {
            string? line;
            while ((line = reader.ReadLine()) != null)
            {
                lineNumber++;
                Line(line.AsSpan());
            }
        }
        lineNumber = 0;
        ModelMaterial fallback = unnamedMaterial
            ?? (!namesMaterials && library.Count == 1 ? library.Values.First() : null)
            ?? ModelMaterial.Default;
        var root = new ModelNode(Path.GetFileNameWithoutExtension(file), Matrix4x4.Identity);
        var meshes = new List<ModelMesh>();
        var usedMaterials = new List<ModelMaterial>();
        foreach (Group g in groupOrder)
        {
            ModelNode node = g.Name.Length == 0 ? root : new ModelNode(g.Name, Matrix4x4.Identity);
            if (node != root) root.AddChild(node);
            foreach (Part part in g.Parts)
            {
                if (part.Indices.Count == 0) continue;
                ModelMaterial used = part.Material == unassigned ? fallback : part.Material;
                string name = g.Parts.Count == 1 ? NameOf(g) : $"{NameOf(g)} ({used.Name})";
                var mesh = Finish(name, part, used);
                if (mesh.TriangleCount == 0) continue;
                node.AddMesh(mesh);
                meshes.Add(mesh);
                if (!usedMaterials.Contains(used)) usedMaterials.Add(used);
            }
        }
        if (meshes.Count == 0) throw new ModelFormatException(file, 0, triangleCount == 0 ? "has no faces to draw" : "has no faces to draw (none of its faces has an area)");
        return new Model(file, root, meshes, usedMaterials, warnings);
    }

    private string NameOf(Group g) => g.Name.Length > 0 ? g.Name : Path.GetFileNameWithoutExtension(file);

    private ModelMesh Finish(string name, Part part, ModelMaterial used)
    {
        int n = part.Corners.Count;
        var p = new Vec3[n];
        var nn = new Vec3[n];
        var t = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            (int v, int vt, int vn) = part.Corners[i];
            p[i] = positions[v];
            t[i] = vt >= 0 ? uvs[vt] : Vector2.Zero;
            // A smooth corner is left zero, which the checks fill with the mean of the faces around it.
            if (vn >= 0) nn[i] = normals[vn];
            else if (vn < SmoothNormal) nn[i] = faceNormals[SmoothNormal - 1 - vn];
        }
        int[] indices = MeshChecks.Check(file, $"mesh '{name}'", p, nn, t, part.Indices.ToArray(), load);
        return new ModelMesh(name, p, nn, t, indices, used);
    }

    private void Line(ReadOnlySpan<char> line)
    {
        line = line.Trim();
        if (line.IsEmpty || line[0] == '#') return;
        int space = line.IndexOfAny(' ', '\t');
        ReadOnlySpan<char> keyword = space < 0 ? line : line[..space];
        ReadOnlySpan<char> rest = space < 0 ? ReadOnlySpan<char>.Empty : line[(space + 1)..].Trim();
        switch (keyword)
        {
            case "v":
                if (positions.Count >= limits.MaxVertices) throw Fail($"has more than {limits.MaxVertices} vertices (setting ModelLimits.MaxVertices)");
                Vec3 v = Vector3Of(rest, 3);
                positions.Add(new Vec3(v.X, v.Y, -v.Z));
                break;
            case "vn":
                if (normals.Count >= limits.MaxVertices) throw Fail($"has more than {limits.MaxVertices} normals (setting ModelLimits.MaxVertices)");
                Vec3 n = Vector3Of(rest, 3);
                normals.Add(new Vec3(n.X, n.Y, -n.Z));
                break;
            case "vt":
                if (uvs.Count >= limits.MaxVertices) throw Fail($"has more than {limits.MaxVertices} texture coordinates (setting ModelLimits.MaxVertices)");
                Vec3 uv = Vector3Of(rest, 1);
                uvs.Add(new Vector2(uv.X, 1f - uv.Y));
                break;
            case "f":
                Face(rest);
                break;
            case "o":
            case "g":
                string name = rest.ToString();
                if (!groups.TryGetValue(name, out Group? g))
                {
                    g = new Group(name);
                    groups[name] = g;
                    groupOrder.Add(g);
                }
                current = g;
                break;
            case "s":
                smoothing = !(rest.IsEmpty || rest.SequenceEqual("off") || rest.SequenceEqual("0"));
                break;
            case "usemtl":
                namesMaterials = true;
                string materialName = rest.ToString();
                if (library.TryGetValue(materialName, out ModelMaterial? m)) material = m;
                else
                {
                    material = ModelMaterial.Default;
                    if (unknownMaterials.Add(materialName))
                        warnings.Add($"{file}, line {lineNumber}: material '{materialName}' is not in its material files; drawn without a material");
                }
                break;
            case "mtllib":
                ReadMaterialLibrary(rest.ToString());
                break;
        }
    }

    private void Face(ReadOnlySpan<char> rest)
    {
        corners.Clear();
        foreach (Range r in rest.SplitAny(' ', '\t'))
        {
            ReadOnlySpan<char> token = rest[r];
            if (token.IsEmpty) continue;
            int slash1 = token.IndexOf('/');
            ReadOnlySpan<char> vPart = slash1 < 0 ? token : token[..slash1];
            ReadOnlySpan<char> tPart = ReadOnlySpan<char>.Empty, nPart = ReadOnlySpan<char>.Empty;
            if (slash1 >= 0)
            {
                ReadOnlySpan<char> after = token[(slash1 + 1)..];
                int slash2 = after.IndexOf('/');
                tPart = slash2 < 0 ? after : after[..slash2];
                nPart = slash2 < 0 ? ReadOnlySpan<char>.Empty : after[(slash2 + 1)..];
            }
            int v = IndexOf(vPart, positions.Count, "vertex", "vertices");
            int t = tPart.IsEmpty ? -1 : IndexOf(tPart, uvs.Count, "texture coordinate", "texture coordinates");
            int n = nPart.IsEmpty ? -1 : IndexOf(nPart, normals.Count, "normal", "normals");
            corners.Add((v, t, n));
        }
        if (corners.Count < 3) throw Fail($"has a face with {corners.Count} corners; a face needs at least three");
        if (triangleCount + corners.Count - 2 > limits.MaxTriangles) throw Fail($"has more than {limits.MaxTriangles} triangles (setting ModelLimits.MaxTriangles)");
        if (!smoothing) ShadeFlat();
        Part part = current.PartOf(material);
        int first = part.Corner(corners[0], ref vertexCount, limits, this);
        int previous = part.Corner(corners[1], ref vertexCount, limits, this);
        for (int i = 2; i < corners.Count; i++)
        {
            int next = part.Corner(corners[i], ref vertexCount, limits, this);
            // Mirroring z turns the winding round; swapping two corners turns it back.
            part.Indices.Add(first);
            part.Indices.Add(next);
            part.Indices.Add(previous);
            previous = next;
            triangleCount++;
        }
    }

    /// <summary>
    /// Gives the face's corners that have no normal in the file the face's own normal, as an index below
    /// <see cref="SmoothNormal"/> into the face normals: corners of faces facing the same way share vertices, and
    /// corners where faces meet at an edge do not.
    /// </summary>
    private void ShadeFlat()
    {
        bool any = false;
        foreach ((int _, int _, int n) in corners) any |= n < 0;
        if (!any) return;
        // The sum of the fan's triangles as they will be stored (corners 0, i, i − 1): the side the face will face.
        Vec3 sum = Vec3.Zero, a = positions[corners[0].V];
        for (int i = 2; i < corners.Count; i++)
            sum += Vec3.Cross(positions[corners[i].V] - a, positions[corners[i - 1].V] - a);
        float length = sum.Length();
        if (!(length > 1e-20f) || !float.IsFinite(length)) return; // a face without area: left to the smooth rule
        Vec3 unit = sum / length;
        var key = ((int)MathF.Round(unit.X * 4096f), (int)MathF.Round(unit.Y * 4096f), (int)MathF.Round(unit.Z * 4096f));
        if (!faceNormalIds.TryGetValue(key, out int id))
        {
            id = faceNormals.Count;
            faceNormals.Add(unit);
            faceNormalIds[key] = id;
        }
        for (int i = 0; i < corners.Count; i++)
            if (corners[i].N < 0) corners[i] = (corners[i].V, corners[i].T, SmoothNormal - 1 - id);
    }

    /// <summary>A 0-based index from a 1-based (or negative, counted back from the last) OBJ index.</summary>
    private int IndexOf(ReadOnlySpan<char> text, int count, string what, string whats)
    {
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int i))
            throw Fail($"has a face corner '{text}' that is not a {what} number");
        // With 5 entries read so far, 5 and -1 both give 4, while 6, 0 and -6 are refused. The
        // count is the one at this line, so a face can only name entries that come before it.
        int index = i > 0 ? i - 1 : count + i;
        if (i == 0 || index < 0 || index >= count)
            throw Fail($"has a face naming {what} {i}, but {(count == 0 ? "no" : $"only {count}")} {whats} come before it");
        return index;
    }

    private Vec3 Vector3Of(ReadOnlySpan<char> rest, int needed)
    {
        Span<float> values = stackalloc float[3];
        int k = 0;
        foreach (Range r in rest.SplitAny(' ', '\t'))
        {
            ReadOnlySpan<char> token = rest[r];
            if (token.IsEmpty) continue;
            // Stops before parsing a fourth value, so whatever follows three numbers is ignored,
            // even text that is not a number.
            if (k == 3) break;
            if (!float.TryParse(token, NumberStyles.Float, CultureInfo.InvariantCulture, out float f))
                throw Fail($"has '{token}', which is not a number");
            // TryParse accepts "NaN" and "Infinity", so they have to be refused separately.
            if (!float.IsFinite(f)) throw Fail($"has '{token}', which is not a finite number");
            values[k++] = f;
        }
        if (k < needed) throw Fail($"has {k} numbers where {needed} are needed");
        return new Vec3(values[0], values[1], values[2]);
    }

    private ModelFormatException Fail(string problem) => new(file, lineNumber, problem);

    /// <summary>The full path of a side file named in the model, or null (and a warning) when it is missing or refused.</summary>
    private string? SideFile(string name, SideFiles.Kind kind, string where)
    {
        string? full = SideFiles.Resolve(folder, name, kind, load, out string problem);
        if (full != null) return full;
        warnings.Add(kind == SideFiles.Kind.Material
            ? $"{where}: material file '{name}' {problem}; its surfaces are drawn without its materials"
            : $"{where}: image '{name}' {problem}; its material is drawn in its colour only");
        return null;
    }

    private void ReadMaterialLibrary(string name)
    {
        string? path = SideFile(name, SideFiles.Kind.Material, $"{file}, line {lineNumber}");
        if (path == null) return;
        string mtl = Path.GetFileName(path);
        int objLine = lineNumber;
        int mtlLine = 0;
        // Statements before the first "newmtl" describe a material without a name: the one of faces before any "usemtl".
        string? currentName = null;
        bool described = false;
        Color color = Color.White, glow = default;
        float alpha = 1f;
        ModelTexture? texture = null, glowTexture = null;
        void Flush()
        {
            var made = new ModelMaterial(currentName ?? "", color with { A = alpha }, texture, glow, glowTexture);
            if (currentName != null) library[currentName] = made;
            else if (described) unnamedMaterial ??= made;
        }
        string text = System.Text.Encoding.UTF8.GetString(load.Read(path));
        foreach (string raw in text.Split('\n'))
        {
            mtlLine++;
            ReadOnlySpan<char> line = raw.AsSpan().Trim();
            if (line.IsEmpty || line[0] == '#') continue;
            int space = line.IndexOfAny(' ', '\t');
            ReadOnlySpan<char> keyword = space < 0 ? line : line[..space];
            ReadOnlySpan<char> rest = space < 0 ? ReadOnlySpan<char>.Empty : line[(space + 1)..].Trim();
            try
            {
                lineNumber = mtlLine;
                if (currentName == null && keyword is "Kd" or "d" or "Tr" or "map_Kd" or "Ke" or "map_Ke") described = true;
                switch (keyword)
                {
                    case "newmtl":
                        Flush();
                        currentName = rest.ToString();
                        color = Color.White;
                        glow = default;
                        alpha = 1f;
                        texture = null;
                        glowTexture = null;
                        break;
                    case "Kd":
                        Vec3 kd = Vector3Of(rest, 3);
                        color = new Color(Math.Clamp(kd.X, 0f, 1f), Math.Clamp(kd.Y, 0f, 1f), Math.Clamp(kd.Z, 0f, 1f));
                        break;
                    case "d":
                        alpha = Math.Clamp(Vector3Of(rest, 1).X, 0f, 1f);
                        break;
                    case "Tr":
                        alpha = 1f - Math.Clamp(Vector3Of(rest, 1).X, 0f, 1f);
                        break;
                    case "Ke":
                        Vec3 ke = Vector3Of(rest, 3);
                        glow = new Color(Math.Clamp(ke.X, 0f, 16f), Math.Clamp(ke.Y, 0f, 16f), Math.Clamp(ke.Z, 0f, 16f));
                        break;
                    case "map_Ke":
                        glowTexture = ReadTexture(TextureFileName(rest), Path.GetDirectoryName(path) ?? folder, $"{mtl}, line {mtlLine}");
                        break;
                    case "map_Kd":
                        texture = ReadTexture(TextureFileName(rest), Path.GetDirectoryName(path) ?? folder, $"{mtl}, line {mtlLine}");
                        break;
                }
            }
            catch (ModelFormatException e)
            {
                throw new ModelFormatException(mtl, mtlLine, e.Problem);
            }
            finally
            {
                lineNumber = objLine;
            }
        }
        Flush();
    }

    /// <summary>The file name of a texture statement, after its options ("-s 1 1 1", "-clamp on", …).</summary>
    private static string TextureFileName(ReadOnlySpan<char> rest)
    {
        string[] tokens = rest.ToString().Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
        int i = 0;
        // Skips each option with its numbers or on/off: "-s 1 1 1 wood.png" leaves "wood.png".
        // Both loops stop short of the last token, so a name such as "-1" is kept. An empty
        // statement gives "", for which ReadTexture returns null.
        while (i < tokens.Length - 1 && tokens[i].StartsWith('-'))
        {
            i++;
            while (i < tokens.Length - 1 && (float.TryParse(tokens[i], NumberStyles.Float, CultureInfo.InvariantCulture, out _) || tokens[i] is "on" or "off")) i++;
        }
        return string.Join(' ', tokens, i, tokens.Length - i);
    }

    /// <summary>
    /// The image of a texture statement, found from the material file's folder (<paramref name="mtlFolder"/>) as material
    /// files write it, or else from the model's folder; null (and a warning) when it cannot be had.
    /// </summary>
    private ModelTexture? ReadTexture(string name, string mtlFolder, string where)
    {
        if (name.Length == 0) return null;
        string? path = mtlFolder != folder && SideFiles.Resolve(mtlFolder, name, SideFiles.Kind.Image, load, out _) is { } besideMtl
            ? besideMtl
            : SideFile(name, SideFiles.Kind.Image, where);
        if (path == null) return null;
        string extension = Path.GetExtension(name).ToLowerInvariant();
        ModelTexture? texture = load.Texture(Path.GetFileName(name), load.Read(path), extension == ".jpeg" ? ".jpg" : extension, out string problem);
        if (texture == null) warnings.Add($"{where}: image '{name}' {problem}; its material is drawn in its colour only");
        return texture;
    }

    /// <summary>One object or group of the file: a part per material.</summary>
    private sealed class Group(string name)
    {
        public string Name { get; } = name;
        public List<Part> Parts { get; } = new();

        public Part PartOf(ModelMaterial material)
        {
            // A linear search by reference, so returning to an earlier material within the group
            // adds to its existing part.
            foreach (Part p in Parts)
                if (p.Material == material) return p;
            var made = new Part(material);
            Parts.Add(made);
            return made;
        }
    }

    /// <summary>The triangles of one group in one material, with its own vertices (one per distinct corner).</summary>
    private sealed class Part(ModelMaterial material)
    {
        private readonly Dictionary<(int, int, int), int> known = new();
        public ModelMaterial Material { get; } = material;
        public List<(int V, int T, int N)> Corners { get; } = new();
        public List<int> Indices { get; } = new();

        public int Corner((int V, int T, int N) corner, ref int vertexCount, ModelLimits limits, ObjModelReader reader)
        {
            if (known.TryGetValue(corner, out int index)) return index;
            if (++vertexCount > limits.MaxVertices) throw reader.Fail($"has more than {limits.MaxVertices} vertices (setting ModelLimits.MaxVertices)");
            index = Corners.Count;
            Corners.Add(corner);
            known[corner] = index;
            return index;
        }
    }
}
