using System.Numerics;
using Raylib_cs;
using Walkthrough.Desktop.Rendering;
using Walkthrough.Platform;
using Walkthrough.Platform.Ui;

namespace Walkthrough.Desktop.Overlays;

/// <summary>
/// Draws the runtime's UI into a view: screen labels and screen buttons at their viewport places
/// (scaled with the view, 720 pixels high being 1:1), and world labels and world buttons at
/// their objects, facing the viewer and sized by distance. Text is re-encoded only when it changes.
/// </summary>
public sealed class UiOverlay
{
    private readonly Runtime runtime;
    private readonly Dictionary<Component, (string Source, NativeText Native)> texts = new();
    private long lastPrune;

    public UiOverlay(Runtime runtime) => this.runtime = runtime;

    /// <summary>Draws every label and button of this frame into a view of width × height pixels seen through <paramref name="camera"/> (GL) projected with <paramref name="aspect"/>.</summary>
    public void Draw(in Camera3D camera, float aspect, int width, int height)
    {
        // 720 pixels high is 1:1; a narrow view (one eye) shrinks text so a line still fits across it.
        float scale = MathF.Min(height / 720f, width / 960f);
        IReadOnlyList<Button> buttons = runtime.Ui.Buttons;
        for (int i = 0; i < buttons.Count; i++)
        {
            Button b = buttons[i];
            if (!b.IsActiveAndEnabled) continue;
            NativeText label = Text(b, b.Label);
            Raylib_cs.Color fill = Colors.ToRaylib(b.Interactable ? b.Color : b.Color with { A = b.Color.A * 0.4f });
            if (b.ScreenSpace)
            {
                var size = new Vector2(b.ScreenSize.X * width, b.ScreenSize.Y * height);
                var centre = new Vector2(b.ScreenPosition.X * width, b.ScreenPosition.Y * height);
                var rect = new Rectangle(centre - size * 0.5f, size);
                Raylib.DrawRectangleRounded(rect, 0.25f, 6, fill);
                int fs = Math.Max(8, (int)(b.FontSize * scale));
                label.Draw((int)(centre.X - label.Measure(fs) * 0.5f), (int)(centre.Y - fs * 0.5f), fs, Colors.ToRaylib(b.TextColor));
            }
            else if (Project(camera, aspect, b.Transform.Position, width, height, out Vector2 at, out float pixelsPerMetre))
            {
                int fs = Math.Max(6, (int)(b.FontSize / 100f * pixelsPerMetre));
                int tw = label.Measure(fs);
                Raylib.DrawRectangleRounded(new Rectangle(at.X - tw * 0.5f - fs * 0.4f, at.Y - fs * 0.7f, tw + fs * 0.8f, fs * 1.4f), 0.3f, 6, fill);
                label.Draw((int)(at.X - tw * 0.5f), (int)(at.Y - fs * 0.5f), fs, Colors.ToRaylib(b.TextColor));
            }
        }
        IReadOnlyList<TextLabel> labels = runtime.Ui.Labels;
        for (int i = 0; i < labels.Count; i++)
        {
            TextLabel l = labels[i];
            if (!l.IsActiveAndEnabled || string.IsNullOrEmpty(l.Text)) continue;
            NativeText text = Text(l, l.Text);
            Raylib_cs.Color color = Colors.ToRaylib(l.Color);
            if (l.ScreenSpace)
            {
                int fs = Math.Max(8, (int)(l.FontSize * scale));
                int x = (int)(l.ScreenPosition.X * width);
                if (l.Centered) x -= text.Measure(fs) / 2;
                text.Draw(x, (int)(l.ScreenPosition.Y * height), fs, color);
            }
            else if (Project(camera, aspect, l.Transform.Position, width, height, out Vector2 at, out float pixelsPerMetre))
            {
                int fs = Math.Max(6, (int)(l.FontSize / 100f * pixelsPerMetre));
                text.Draw((int)(at.X - text.Measure(fs) * 0.5f), (int)(at.Y - fs * 0.5f), fs, color);
            }
        }
        Prune();
    }

    /// <summary>Where a world point lands in the view and how many pixels one metre spans there; false when it is behind the eye.</summary>
    private static bool Project(in Camera3D camera, float aspect, Vec3 world, int width, int height, out Vector2 at, out float pixelsPerMetre)
    {
        Vector3 p = WorldToGl.Point(world);
        Vector3 forward = Vector3.Normalize(camera.Target - camera.Position);
        float depth = Vector3.Dot(p - camera.Position, forward);
        at = default;
        pixelsPerMetre = 0f;
        if (depth < 0.05f) return false;
        at = WorldToGl.ViewPixel(camera, aspect, p, width, height);
        pixelsPerMetre = height / (2f * MathF.Tan(camera.FovY * 0.5f * MathF.PI / 180f) * depth);
        return true;
    }

    private NativeText Text(Component owner, string text)
    {
        if (texts.TryGetValue(owner, out var cached) && ReferenceEquals(cached.Source, text)) return cached.Native;
        if (cached.Native != null && cached.Source == text)
        {
            texts[owner] = (text, cached.Native);
            return cached.Native;
        }
        var native = new NativeText(text);
        texts[owner] = (text, native);
        return native;
    }

    /// <summary>Forgets the text of destroyed components now and then.</summary>
    private void Prune()
    {
        long frame = runtime.Time.FrameCount;
        if (frame - lastPrune < 600 || texts.Count == 0) return;
        lastPrune = frame;
        List<Component>? gone = null;
        foreach (Component c in texts.Keys)
            if (c.IsDestroyed) (gone ??= new List<Component>()).Add(c);
        if (gone != null) foreach (Component c in gone) texts.Remove(c);
    }
}
