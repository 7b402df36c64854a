using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;

namespace Walkthrough.Platform.Models;

/// <summary>
/// A cheap look over a glTF document's JSON before the glTF library reads it: its node tree must be a tree (no node
/// its own ancestor, none the child of two) no deeper than the limit, as the library walks it by recursion and a deep
/// or looping chain would overflow the stack; and the embedded data (base64 <c>data:</c> buffers and images) it holds,
/// which the load budget counts.
/// </summary>
internal sealed class GltfOutline
{
    private const int JsonDepth = 64;

    private GltfOutline(long embeddedBytes) => EmbeddedBytes = embeddedBytes;

    /// <summary>Bytes the document's <c>data:</c> URIs decode to (about three quarters of their text).</summary>
    public long EmbeddedBytes { get; }

    /// <summary>
    /// Looks over the JSON of a glTF document (<paramref name="json"/>: the .gltf file, or the JSON chunk of a .glb).
    /// Throws a <see cref="ModelFormatException"/> naming <paramref name="file"/> when it is not JSON, nests deeper
    /// than JSON may here, has more nodes than the limit, or its nodes are not a tree within the depth limit.
    /// </summary>
    public static GltfOutline Read(ReadOnlyMemory<byte> json, string file, ModelLimits limits)
    {
        if (json.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) json = json[3..];
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = JsonDepth });
        }
        catch (JsonException e)
        {
            throw new ModelFormatException(file, 0, $"is not a readable glTF file ({FirstSentence(e.Message)})", e);
        }
        using (document)
        {
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new ModelFormatException(file, 0, "is not a readable glTF file (it is not a JSON object)");
            if (root.TryGetProperty("nodes", out JsonElement nodes) && nodes.ValueKind == JsonValueKind.Array) CheckTree(nodes, file, limits);
            long embedded = Embedded(root, "buffers") + Embedded(root, "images");
            return new GltfOutline(embedded);
        }
    }

    /// <summary>The JSON chunk of a binary glTF read from the start of <paramref name="stream"/> (left where it was), or null when it does not start like one.</summary>
    public static byte[]? GlbJson(Stream stream, long maxBytes)
    {
        long start = stream.Position;
        try
        {
            Span<byte> header = stackalloc byte[20];
            if (stream.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) < header.Length) return null;
            if (!header[..4].SequenceEqual("glTF"u8) || !header[16..20].SequenceEqual("JSON"u8)) return null;
            uint length = BitConverter.ToUInt32(header[12..16]);
            if (length > maxBytes || length > stream.Length - 20) return null;
            var json = new byte[length];
            stream.ReadExactly(json);
            return json;
        }
        finally
        {
            stream.Position = start;
        }
    }

    private static void CheckTree(JsonElement nodes, string file, ModelLimits limits)
    {
        int n = nodes.GetArrayLength();
        if (n > limits.MaxNodes) throw new ModelFormatException(file, 0, $"has more than {limits.MaxNodes} nodes (setting ModelLimits.MaxNodes)");
        var parent = new int[n];
        Array.Fill(parent, -1);
        int i = 0;
        foreach (JsonElement node in nodes.EnumerateArray())
        {
            if (node.ValueKind == JsonValueKind.Object && node.TryGetProperty("children", out JsonElement children) && children.ValueKind == JsonValueKind.Array)
            {
                foreach (JsonElement c in children.EnumerateArray())
                {
                    // A child index that is no node is the library's to report.
                    if (c.ValueKind != JsonValueKind.Number || !c.TryGetInt32(out int child) || child < 0 || child >= n) continue;
                    if (child == i) throw new ModelFormatException(file, 0, $"node #{i} is its own ancestor (its children lead back to it)");
                    if (parent[child] >= 0 && parent[child] != i)
                        throw new ModelFormatException(file, 0, $"node #{child} is a child of both node #{parent[child]} and node #{i}; a node has one parent");
                    parent[child] = i;
                }
            }
            i++;
        }
        // Each node's depth, found by walking up to a node whose depth is known (or a root), without recursion.
        var depth = new int[n];
        var path = new List<int>();
        var onPath = new bool[n];
        for (int start = 0; start < n; start++)
        {
            if (depth[start] > 0) continue;
            path.Clear();
            int j = start;
            while (j >= 0 && depth[j] == 0)
            {
                if (onPath[j]) throw new ModelFormatException(file, 0, $"node #{j} is its own ancestor (its children lead back to it)");
                onPath[j] = true;
                path.Add(j);
                j = parent[j];
            }
            int d = j < 0 ? 0 : depth[j];
            for (int k = path.Count - 1; k >= 0; k--)
            {
                depth[path[k]] = ++d;
                onPath[path[k]] = false;
                if (d > limits.MaxNodeDepth)
                    throw new ModelFormatException(file, 0, $"has nodes nested more than {limits.MaxNodeDepth} deep (node #{path[k]} is {d} levels down; setting ModelLimits.MaxNodeDepth)");
            }
        }
    }

    /// <summary>Bytes the <c>data:</c> URIs of a section's entries decode to.</summary>
    private static long Embedded(JsonElement root, string section)
    {
        if (!root.TryGetProperty(section, out JsonElement entries) || entries.ValueKind != JsonValueKind.Array) return 0;
        long bytes = 0;
        foreach (JsonElement e in entries.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("uri", out JsonElement uri) || uri.ValueKind != JsonValueKind.String) continue;
            // The raw text, read in place (a data URI may be hundreds of megabytes): base64 takes four characters for three bytes.
            ReadOnlySpan<byte> raw = JsonMarshal.GetRawUtf8Value(uri);
            if (raw.Length > 6 && Ascii.EqualsIgnoreCase(raw[1..6], "data:"u8)) bytes += raw.Length * 3L / 4;
        }
        return bytes;
    }

    private static string FirstSentence(string message)
    {
        int cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).TrimEnd('.', ' ');
    }
}
