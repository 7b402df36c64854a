using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using Walkthrough.Core.Mathematics;

namespace Walkthrough.Platform.Models;

/// <summary>
/// Reads Wavefront OBJ with its MTL material files into a <see cref="Model"/>. Each object or group ("o", "g") becomes a
/// node of the root, with one mesh per material; faces of more than three corners are cut into fans. OBJ is taken as
/// right-handed and y up, like the tools that write it: z is mirrored and each triangle's corner order turned round.
/// Texture coordinates are turned to start at the image's top. Material files and images are read only from the
/// model's folder; a missing one is a warning, and its surfaces are drawn white or in their colour.
/// </summary>
[SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "a model is read once, when it is first asked for (ModelStore keeps it)")]
internal sealed class ObjModelReader
{
    private readonly string file;
    private readonly string folder;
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
    private Group current;
    private ModelMaterial material = ModelMaterial.Default;
    private int triangleCount, vertexCount;
    private int lineNumber;

    private ObjModelReader(string path, ModelLimits limits)
    {
        file = Path.GetFileName(path);
        folder = Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".";
        this.limits = limits;
        current = new Group("");
        groupOrder.Add(current);
        groups[""] = current;
    }

    public static Model Read(string path, ModelLimits limits) => new ObjModelReader(path, limits).Read(path);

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
                string name = g.Parts.Count == 1 ? NameOf(g) : $"{NameOf(g)} ({part.Material.Name})";
                var mesh = Finish(name, part);
                node.AddMesh(mesh);
                meshes.Add(mesh);
                if (!usedMaterials.Contains(part.Material)) usedMaterials.Add(part.Material);
            }
        }
        if (triangleCount == 0) throw new ModelFormatException(file, 0, "has no faces to draw");
        return new Model(file, root, meshes, usedMaterials, warnings);
    }

    private string NameOf(Group g) => g.Name.Length > 0 ? g.Name : Path.GetFileNameWithoutExtension(file);

    private ModelMesh Finish(string name, Part part)
    {
        int n = part.Corners.Count;
        var p = new Vec3[n];
        var nn = new Vec3[n];
        var t = new Vector2[n];
        bool allNormals = true;
        for (int i = 0; i < n; i++)
        {
            (int v, int vt, int vn) = part.Corners[i];
            p[i] = positions[v];
            t[i] = vt >= 0 ? uvs[vt] : Vector2.Zero;
            if (vn >= 0) nn[i] = normals[vn];
            else allNormals = false;
        }
        int[] indices = part.Indices.ToArray();
        if (!allNormals) Array.Clear(nn);
        MeshChecks.Check(file, $"mesh '{name}'", p, nn, t, indices, limits);
        return new ModelMesh(name, p, nn, t, indices, part.Material);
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
                if (positions.Count >= limits.MaxVertices) throw Fail($"has more than {limits.MaxVertices} vertices");
                Vec3 v = Vector3Of(rest, 3);
                positions.Add(new Vec3(v.X, v.Y, -v.Z));
                break;
            case "vn":
                if (normals.Count >= limits.MaxVertices) throw Fail($"has more than {limits.MaxVertices} normals");
                Vec3 n = Vector3Of(rest, 3);
                normals.Add(new Vec3(n.X, n.Y, -n.Z));
                break;
            case "vt":
                if (uvs.Count >= limits.MaxVertices) throw Fail($"has more than {limits.MaxVertices} texture coordinates");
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
            case "usemtl":
                string materialName = rest.ToString();
                if (library.TryGetValue(materialName, out ModelMaterial? m)) material = m;
                else
                {
                    material = ModelMaterial.Default;
                    if (unknownMaterials.Add(materialName))
                        warnings.Add($"{file}, line {lineNumber}: material '{materialName}' is not in its material files; drawn white");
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
        if (triangleCount + corners.Count - 2 > limits.MaxTriangles) throw Fail($"has more than {limits.MaxTriangles} triangles");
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

    /// <summary>A 0-based index from a 1-based (or negative, counted back from the last) OBJ index.</summary>
    private int IndexOf(ReadOnlySpan<char> text, int count, string what, string whats)
    {
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int i))
            throw Fail($"has a face corner '{text}' that is not a {what} number");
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
            if (k == 3) break;
            if (!float.TryParse(token, NumberStyles.Float, CultureInfo.InvariantCulture, out float f))
                throw Fail($"has '{token}', which is not a number");
            if (!float.IsFinite(f)) throw Fail($"has '{token}', which is not a finite number");
            values[k++] = f;
        }
        if (k < needed) throw Fail($"has {k} numbers where {needed} are needed");
        return new Vec3(values[0], values[1], values[2]);
    }

    private ModelFormatException Fail(string problem) => new(file, lineNumber, problem);

    /// <summary>The full path of a side file named in the model, or null (and a warning) when it is missing or outside the folder.</summary>
    private string? SideFile(string name, string what)
    {
        string? full = SideFiles.Resolve(folder, name, limits, out string problem);
        if (full != null) return full;
        warnings.Add($"{file}, line {lineNumber}: {what} '{name}' {problem}; {(what == "material file" ? "its materials are drawn white" : "its material is drawn in its colour only")}");
        return null;
    }

    private void ReadMaterialLibrary(string name)
    {
        string? path = SideFile(name, "material file");
        if (path == null) return;
        string mtl = Path.GetFileName(path);
        int objLine = lineNumber;
        int mtlLine = 0;
        string? currentName = null;
        Color color = Color.White;
        float alpha = 1f;
        ModelTexture? texture = null;
        void Flush()
        {
            if (currentName != null) library[currentName] = new ModelMaterial(currentName, color with { A = alpha }, texture);
        }
        foreach (string raw in File.ReadLines(path))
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
                switch (keyword)
                {
                    case "newmtl":
                        Flush();
                        currentName = rest.ToString();
                        color = Color.White;
                        alpha = 1f;
                        texture = null;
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
                    case "map_Kd":
                        texture = ReadTexture(TextureFileName(rest));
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
        while (i < tokens.Length - 1 && tokens[i].StartsWith('-'))
        {
            i++;
            while (i < tokens.Length - 1 && (float.TryParse(tokens[i], NumberStyles.Float, CultureInfo.InvariantCulture, out _) || tokens[i] is "on" or "off")) i++;
        }
        return string.Join(' ', tokens, i, tokens.Length - i);
    }

    private ModelTexture? ReadTexture(string name)
    {
        if (name.Length == 0) return null;
        string extension = Path.GetExtension(name).ToLowerInvariant();
        if (extension is not (".png" or ".jpg" or ".jpeg" or ".bmp" or ".tga"))
        {
            warnings.Add($"{file}: image '{name}' is not a PNG, JPEG, BMP or TGA file; its material is drawn in its colour only");
            return null;
        }
        string? path = SideFile(name, "image");
        if (path == null) return null;
        return new ModelTexture(Path.GetFileName(name), File.ReadAllBytes(path), extension == ".jpeg" ? ".jpg" : extension);
    }

    /// <summary>One object or group of the file: a part per material.</summary>
    private sealed class Group(string name)
    {
        public string Name { get; } = name;
        public List<Part> Parts { get; } = new();

        public Part PartOf(ModelMaterial material)
        {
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
            if (++vertexCount > limits.MaxVertices) throw reader.Fail($"has more than {limits.MaxVertices} vertices");
            index = Corners.Count;
            Corners.Add(corner);
            known[corner] = index;
            return index;
        }
    }
}
