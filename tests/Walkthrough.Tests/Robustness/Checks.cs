using Walkthrough.Core;
using Walkthrough.Core.Logging;

namespace Walkthrough.Tests.Robustness;

/// <summary>What every robustness run checks after its frames: transforms are numbers, no hook threw.</summary>
internal static class Checks
{
    /// <summary>The first object of the scene whose world pose or scale is not finite, or null.</summary>
    public static string? NonFiniteTransform(Scene scene)
    {
        foreach (SceneObject o in scene.AllObjects())
        {
            Transform t = o.Transform;
            Vec3 p = t.Position, s = t.LossyScale;
            Quat q = t.Rotation;
            if (!Finite(p) || !Finite(s) || !float.IsFinite(q.X) || !float.IsFinite(q.Y) || !float.IsFinite(q.Z) || !float.IsFinite(q.W))
                return $"'{o.Path}' has position {p}, rotation {q}, scale {s}";
        }
        return null;
    }

    /// <summary>The first error line that reports a hook that threw, or null.</summary>
    public static string? HookException(MemoryLogSink log)
    {
        foreach ((LogLevel level, string text) in log.Entries)
            if (level == LogLevel.Error && text.Contains(" threw ", StringComparison.Ordinal)) return text;
        return null;
    }

    private static bool Finite(Vec3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
