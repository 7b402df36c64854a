using System.Text.Json.Nodes;

namespace Walkthrough.Tests.Robustness;

/// <summary>Walks a JSON tree for the fuzzers.</summary>
internal static class JsonNodes
{
    /// <summary>Every node of the tree under <paramref name="root"/>, the root included (null values left out), without recursion.</summary>
    public static List<JsonNode> All(JsonNode root)
    {
        var nodes = new List<JsonNode>();
        var stack = new Stack<JsonNode>();
        stack.Push(root);
        while (stack.Count > 0)
        {
            JsonNode n = stack.Pop();
            nodes.Add(n);
            if (n is JsonObject o)
            {
                foreach (KeyValuePair<string, JsonNode?> p in o)
                    if (p.Value != null) stack.Push(p.Value);
            }
            else if (n is JsonArray a)
            {
                foreach (JsonNode? item in a)
                    if (item != null) stack.Push(item);
            }
        }
        return nodes;
    }
}
