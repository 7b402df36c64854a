/*
 * Checks that GlMeshUpload.Split cuts a mesh into runs within a vertex limit, and that mapping
 * each run's local indices back through its vertex list restores the original triangles.
 */
using Walkthrough.Desktop.Rendering;

namespace Walkthrough.Tests.Desktop;

public sealed class GlMeshUploadTests
{
    /// <summary>A grid of <paramref name="side"/> × <paramref name="side"/> quads, two triangles each.</summary>
    private static int[] Grid(int side)
    {
        var indices = new List<int>();
        int row = side + 1;
        for (int y = 0; y < side; y++)
            for (int x = 0; x < side; x++)
            {
                // With side 10 a row has 11 vertices, so the quad at x = 2, y = 1 starts at 13 and
                // uses 13, 14, 24 and 25.
                int a = y * row + x;
                indices.AddRange([a, a + 1, a + row, a + 1, a + row + 1, a + row]);
            }
        return indices.ToArray();
    }

    [Theory]
    [InlineData(10, 3)]
    [InlineData(10, 7)]
    [InlineData(300, GlMeshUpload.MaxVertices)]
    [InlineData(300, 1000)]
    public void Split_LargeMesh_RunsStayWithinTheLimitAndKeepEveryTriangleInOrder(int side, int maxVertices)
    {
        int[] indices = Grid(side);
        var chunks = new List<(int[] Vertices, int[] Indices)>();
        GlMeshUpload.Split(indices, (side + 1) * (side + 1), maxVertices, chunks);
        var again = new List<int>();
        foreach ((int[] vertices, int[] local) in chunks)
        {
            Assert.True(vertices.Length <= maxVertices, $"a run uses {vertices.Length} vertices");
            Assert.Equal(vertices.Length, vertices.Distinct().Count());
            Assert.All(local, i => Assert.InRange(i, 0, vertices.Length - 1));
            again.AddRange(local.Select(i => vertices[i]));
        }
        // Comparing the whole sequence catches a triangle that was lost, repeated or moved.
        Assert.Equal(indices, again);
        // Side 10 gives 121 vertices, over the limits 3 and 7, so one run cannot be enough.
        if ((side + 1) * (side + 1) > maxVertices) Assert.True(chunks.Count > 1);
    }
}
