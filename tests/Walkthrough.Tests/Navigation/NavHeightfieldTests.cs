/*
 * Rasterises the shapes scene twice, once over the whole floor and once over a window of it from
 * only the solids near that window, and compares the two column by column. Spans must match
 * exactly, since a local re-bake replaces part of a larger field.
 */
using Walkthrough.Platform;
using Walkthrough.Platform.Navigation;
using Walkthrough.Platform.Physics;
using Walkthrough.Tests.Support;

namespace Walkthrough.Tests.Navigation;

public class NavHeightfieldTests
{
    [Theory]
    [InlineData(0, 0, 80, 80)]
    [InlineData(13, 9, 17, 11)]
    [InlineData(40, 55, 1, 1)]
    public void Add_WindowOfTheGridFromTheSolidsInIt_GivesTheWholeFieldsSpansThere(int firstX, int firstZ, int width, int depth)
    {
        var t = new TestRuntime();
        NavBakePinTests.EveryShape(t.Runtime.NewScene("shapes"));
        PhysicsWorld physics = t.Runtime.Physics;
        const float cellSize = 0.2f, originX = -8f, originZ = -8f, margin = 2e-3f;
        var whole = new NavHeightfield(cellSize, originX, originZ, 0, 0, 80, 80, margin, 45f, 0.3f);
        foreach (Collider c in physics.Colliders)
            if (!c.IsTrigger && physics.TryGetGeometry(c, out ColliderGeometry solid)) whole.Add(in solid, walkOn: true);

        // The window re-rasterised from only the solids whose boxes reach it, as a local re-bake would.
        var window = new NavHeightfield(cellSize, originX, originZ, firstX, firstZ, width, depth, margin, 45f, 0.3f);
        // For the window at column 13, 17 wide, x runs from −5.402 to −1.998: its edges widened by
        // the margin.
        var min = new Vec3(originX + firstX * cellSize - margin, -100f, originZ + firstZ * cellSize - margin);
        var max = new Vec3(originX + (firstX + width) * cellSize + margin, 100f, originZ + (firstZ + depth) * cellSize + margin);
        var inWindow = new List<ColliderGeometry>();
        physics.GetGeometry(min, max, inWindow);
        foreach (ColliderGeometry solid in inWindow)
            if (!solid.Collider!.IsTrigger) window.Add(in solid, walkOn: true);

        int spans = 0;
        for (int iz = 0; iz < depth; iz++)
        {
            for (int ix = 0; ix < width; ix++)
            {
                // Each field numbers columns by its own width: column (13, 9) is 0 in that window
                // and 9 × 80 + 13 = 733 in the whole.
                int w = window.First(iz * width + ix), a = whole.First((firstZ + iz) * 80 + firstX + ix);
                // A negative index ends a column's list. Going on while either has spans catches a
                // list that is longer.
                for (; w >= 0 || a >= 0; w = window.Next(w), a = whole.Next(a))
                {
                    Assert.True(w >= 0 && a >= 0, $"column ({firstX + ix}, {firstZ + iz}) has a different number of spans");
                    Assert.Equal((whole.Bottom(a), whole.Top(a), whole.TopWalkable(a), whole.TopNormal(a)), (window.Bottom(w), window.Top(w), window.TopWalkable(w), window.TopNormal(w)));
                    spans++;
                }
            }
        }
        // The floor gives each column a span, so two empty fields cannot pass as equal.
        Assert.True(spans >= width * depth, $"{spans} spans in {width * depth} columns");
    }
}
