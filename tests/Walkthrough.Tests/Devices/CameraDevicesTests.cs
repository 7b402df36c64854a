/*
 * Tests camera feeds from opening a device by name to reading its pixels, with no real camera.
 * Most tests build a TestRuntime, add a source to its CameraDevices, open a feed by the source's
 * name, start it, and step frames with Run before reading size, pixels and flags. ScriptedCamera
 * shows only the images a test delivers, so its tests decide when the picture changes;
 * SimulatedPhoneCamera makes its own from a SimulatedPhone. The last test leaves the runtime out
 * and takes frames straight from the camera's stream.
 */
using Walkthrough.Platform;
using Walkthrough.Platform.Devices;
using Walkthrough.Tests.Support;

namespace Walkthrough.Tests.Devices;

public sealed class CameraDevicesTests
{
    private static readonly Rgba32 red = new(255, 0, 0);

    [Theory]
    [InlineData(32, 32, 32, 32)]
    [InlineData(32, 32, 640, 480)]
    [InlineData(100, 100, 16, 9)]
    public void Open_ScriptedDevice_ReportsDeliveredSizeNotRequested(int requestedW, int requestedH, int deliveredW, int deliveredH)
    {
        var t = new TestRuntime();
        var cam = new ScriptedCamera("Back");
        t.Runtime.CameraDevices.AddSource(cam);
        // Delivered before Start, so the feed must have its size and pixels as soon as it starts;
        // no frame is run here.
        cam.DeliverSolid(deliveredW, deliveredH, red);
        CameraFeed feed = t.Runtime.CameraDevices.Open("Back", requestedW, requestedH);
        feed.Start();
        Assert.True(feed.IsPlaying);
        Assert.Equal((deliveredW, deliveredH), (feed.Width, feed.Height));
        Assert.Equal(deliveredW * deliveredH, feed.Pixels.Length);
        // The request still reaches the device unchanged: in the second row it records 32 by 32
        // while the feed reports 640 by 480.
        Assert.Equal((requestedW, requestedH), cam.Requests[0]);
    }

    [Fact]
    public void BeginFrame_SizeChangesBetweenFrames_NewSizeAndUpdateFlag()
    {
        var t = new TestRuntime();
        var cam = new ScriptedCamera("Back");
        t.Runtime.CameraDevices.AddSource(cam);
        CameraFeed feed = t.Runtime.CameraDevices.Open("Back", 32, 32);
        feed.Start();
        Assert.Equal((0, 0, 0), (feed.Width, feed.Height, feed.Pixels.Length));
        cam.DeliverSolid(32, 32, red);
        t.Run(1);
        Assert.True(feed.DidUpdateThisFrame);
        // Nothing new is delivered before this frame, so the flag must drop while the 1024 pixels
        // of the last image stay readable.
        t.Run(1);
        Assert.False(feed.DidUpdateThisFrame);
        Assert.Equal(32 * 32, feed.Pixels.Length);
        cam.DeliverSolid(48, 24, new Rgba32(0, 0, 255));
        t.Run(1);
        Assert.True(feed.DidUpdateThisFrame);
        Assert.Equal((48, 24), (feed.Width, feed.Height));
        // Index 1151 lies beyond the 1024 pixels of the first image, so this also shows that the
        // buffer grew with the new size.
        Assert.Equal(new Rgba32(0, 0, 255), feed.Pixels[48 * 24 - 1]);
    }

    [Fact]
    public void Open_MissingDevice_EmptyFeedOneLogLine()
    {
        var t = new TestRuntime();
        Assert.Empty(t.Runtime.CameraDevices.Devices);
        Assert.False(t.Runtime.CameraDevices.TryOpen("Back", 32, 32, out CameraFeed? none));
        Assert.Null(none);
        // Unlike TryOpen, which returns false and a null feed, Open gives a usable but empty feed
        // for an unknown name. Two starts and two frames must still leave a single log line.
        CameraFeed feed = t.Runtime.CameraDevices.Open("Back", 32, 32);
        feed.Start();
        feed.Start();
        t.Run(2);
        Assert.False(feed.IsPlaying);
        Assert.Equal(0, feed.Pixels.Length);
        Assert.Single(t.Log.Lines, l => l.Contains("no camera device named 'Back'"));
    }

    [Fact]
    public void Start_DeviceFails_FeedStaysEmptyWithReason()
    {
        var t = new TestRuntime();
        t.Runtime.CameraDevices.AddSource(new ScriptedCamera("Webcam") { FailToStart = "Couldn't set video format" });
        CameraFeed feed = t.Runtime.CameraDevices.Open("Webcam", 32, 32);
        feed.Start();
        Assert.False(feed.IsPlaying);
        Assert.Single(t.Log.Lines, l => l.Contains("Couldn't set video format"));
    }

    [Fact]
    public void SceneLoad_FeedOfLeftScene_Stops()
    {
        var t = new TestRuntime();
        var cam = new ScriptedCamera("Back");
        t.Runtime.CameraDevices.AddSource(cam);
        cam.DeliverSolid(4, 4, red);
        t.Runtime.NewScene("first");
        CameraFeed feed = t.Runtime.CameraDevices.Open("Back", 4, 4);
        feed.Start();
        // The test never stops the feed itself; replacing the scene it was opened in must do that.
        t.Runtime.NewScene("second");
        Assert.False(feed.IsPlaying);
    }

    [Fact]
    public void SimulatedCamera_RequestedSize_DeliveredAtThatSizeAtItsFrameRate()
    {
        var t = new TestRuntime();
        var phone = new SimulatedPhone();
        t.Runtime.CameraDevices.AddSource(new SimulatedPhoneCamera(phone) { FramesPerSecond = 30f });
        CameraFeed feed = t.Runtime.CameraDevices.Open("Simulated back camera", 32, 24);
        feed.Start();
        Assert.Equal((32, 24), (feed.Width, feed.Height));
        int updates = 0;
        for (int i = 0; i < 60; i++)
        {
            t.Run(1);
            if (feed.DidUpdateThisFrame) updates++;
        }
        // A 30-per-second camera should update on about every second of the 60 frames, so 30
        // times, with one either way allowed for timing at the ends.
        Assert.InRange(updates, 29, 31);
    }

    [Fact]
    public void SimulatedCamera_PhoneTurnsRight_ImageMovesLeft()
    {
        var phone = new SimulatedPhone();
        var camera = new SimulatedPhoneCamera(phone);
        ICameraStream stream = camera.Open(64, 32);
        Assert.True(stream.TryStart(out _));
        Rgba32[] before = Array.Empty<Rgba32>(), after = Array.Empty<Rgba32>();
        stream.TryTakeFrame(0, ref before, out int w, out int h);
        // Near the centre one pixel of a 64-pixel-wide image (aspect 2, 60° high) spans atan(2 tan 30° × 2 / 64).
        float degreesPerPixel = MathF.Atan(2f * MathF.Tan(MathF.PI / 6f) * 2f / 64f) * 180f / MathF.PI;
        // One pixel spans about 2.07°, so four make a turn of about 8.3°, small enough for the
        // per-pixel angle near the centre to hold.
        phone.Heading = 4 * degreesPerPixel;
        stream.TryTakeFrame(1, ref after, out _, out _);

        // Finds the shift s at which after[x] best matches before[x + s], by the smallest sum of
        // colour differences; a positive s means the picture moved left.
        int BestShift()
        {
            int best = 0;
            long bestScore = long.MaxValue;
            for (int s = -8; s <= 8; s++)
            {
                long score = 0;
                for (int y = 0; y < h; y++)
                    for (int x = w / 2 - 8; x < w / 2 + 8; x++)
                    {
                        Rgba32 a = after[y * w + x], b = before[y * w + x + s];
                        score += Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);
                    }
                if (score < bestScore) { bestScore = score; best = s; }
            }
            return best;
        }

        Assert.Equal(4, BestShift());
    }
}
