using Raylib_cs;
using Walkthrough.Desktop.Rendering;
using Walkthrough.Platform;
using Walkthrough.Platform.Ads;

namespace Walkthrough.Desktop.Overlays;

/// <summary>Shows the interstitial the ads service has open, full-screen over everything: its image, or its title and text on its colours, with the close hint.</summary>
public sealed class AdOverlay : IDisposable
{
    private readonly Runtime runtime;
    private readonly NativeText hint = new(AdCard.CloseHint);
    private AdCard? card;
    private NativeText title = new(""), text = new("");
    private Texture2D image;
    private bool hasImage;

    public AdOverlay(Runtime runtime) => this.runtime = runtime;

    public void Draw(int width, int height)
    {
        AdCard? showing = runtime.Ads.Showing;
        if (showing == null) return;
        if (!ReferenceEquals(showing, card)) Prepare(showing);
        Raylib.DrawRectangle(0, 0, width, height, Colors.ToRaylib(showing.Background));
        Raylib_cs.Color fg = Colors.ToRaylib(showing.Foreground);
        if (hasImage)
        {
            float k = MathF.Min((float)width / image.Width, (height - 60f) / image.Height);
            var dest = new Rectangle((width - image.Width * k) * 0.5f, (height - 60 - image.Height * k) * 0.5f, image.Width * k, image.Height * k);
            Raylib.DrawTexturePro(image, new Rectangle(0, 0, image.Width, image.Height), dest, System.Numerics.Vector2.Zero, 0f, Raylib_cs.Color.White);
        }
        else
        {
            int ts = Math.Max(20, height / 10), bs = Math.Max(14, height / 28);
            title.Draw((width - title.Measure(ts)) / 2, height / 3, ts, fg);
            text.Draw((width - text.Measure(bs)) / 2, height / 3 + ts + bs, bs, fg);
        }
        int hs = Math.Max(12, height / 40);
        hint.Draw((width - hint.Measure(hs)) / 2, height - hs * 3, hs, fg);
    }

    private void Prepare(AdCard showing)
    {
        card = showing;
        title = new NativeText(showing.Title);
        text = new NativeText(showing.Text);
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
