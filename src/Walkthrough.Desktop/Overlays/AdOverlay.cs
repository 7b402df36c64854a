using Raylib_cs;
using Walkthrough.Core;
using Walkthrough.Desktop.Rendering;
using Walkthrough.Platform;
using Walkthrough.Platform.Ads;
using Walkthrough.Platform.Display;

namespace Walkthrough.Desktop.Overlays;

/// <summary>Shows the interstitial the ads service has open, over everything: its image, or its title and text on its colours, with the close hint, inside each eye's text area.</summary>
public sealed class AdOverlay : IDisposable
{
    private readonly Runtime runtime;
    private readonly WrappedText hint = new(), title = new(), text = new();
    private AdCard? card;
    private Texture2D image;
    private bool hasImage;

    public AdOverlay(Runtime runtime) => this.runtime = runtime;

    /// <summary>
    /// Covers the window with the advert's background and draws the advert in each eye's text area (the window's
    /// in the plain view): its image, or its title and text broken to fit, and the close hint below.
    /// </summary>
    public void Draw(int width, int height, DisplayDevice device, ViewerProfile viewer)
    {
        AdCard? showing = runtime.Ads.Showing;
        if (showing == null) return;
        if (!ReferenceEquals(showing, card)) Prepare(showing);
        Raylib.DrawRectangle(0, 0, width, height, Colors.ToRaylib(showing.Background));
        int eyes = device == DisplayDevice.None ? 1 : 2;
        for (int eye = 0; eye < eyes; eye++) DrawIn(TextSafeArea.OnScreen(device, eye, width, height, viewer), showing);
    }

    private void DrawIn(in TextSafeArea area, AdCard showing)
    {
        Raylib_cs.Color fg = Colors.ToRaylib(showing.Foreground);
        int hs = area.FontPixels(TextSafeArea.MinimumFontSize);
        int maxWidth = (int)area.Width;
        WrappedText hintLines = hint.Set(AdCard.CloseHint, maxWidth, hs);
        float hintTop = area.Bottom - hintLines.Lines.Count * hs * 1.2f;
        float room = hintTop - area.Y - hs;
        if (hasImage)
        {
            float k = MathF.Min(area.Width / image.Width, room / image.Height);
            var dest = new Rectangle(area.X + (area.Width - image.Width * k) * 0.5f, area.Y + (room - image.Height * k) * 0.5f, image.Width * k, image.Height * k);
            Raylib.DrawTexturePro(image, new Rectangle(0, 0, image.Width, image.Height), dest, System.Numerics.Vector2.Zero, 0f, Raylib_cs.Color.White);
        }
        else
        {
            int ts = area.FontPixels(40f), bs = area.FontPixels(22f);
            WrappedText t = title.Set(showing.Title, maxWidth, ts), b = text.Set(showing.Text, maxWidth, bs);
            float y = area.Y + room / 4f;
            y = Centred(t, area, y, ts, fg);
            Centred(b, area, y + bs, bs, fg);
        }
        Centred(hintLines, area, hintTop, hs, fg);
    }

    /// <summary>Draws the lines centred across the area from <paramref name="y"/> down; returns the y below them.</summary>
    private static float Centred(WrappedText lines, in TextSafeArea area, float y, int size, Raylib_cs.Color colour)
    {
        float step = size * 1.2f;
        foreach (NativeText line in lines.Lines)
        {
            line.Draw((int)(area.X + (area.Width - line.Measure(size)) * 0.5f), (int)y, size, colour);
            y += step;
        }
        return y;
    }

    private void Prepare(AdCard showing)
    {
        card = showing;
        if (hasImage) Raylib.UnloadTexture(image);
        hasImage = false;
        if (showing.ImagePath == null) return;
        image = Raylib.LoadTexture(showing.ImagePath);
        hasImage = Raylib.IsTextureValid(image);
        if (!hasImage) runtime.Log.Warning($"Ads: the image of '{showing.Name}' could not be read; its text card is shown instead.");
    }

    public void Dispose()
    {
        if (hasImage) Raylib.UnloadTexture(image);
        hasImage = false;
    }
}
