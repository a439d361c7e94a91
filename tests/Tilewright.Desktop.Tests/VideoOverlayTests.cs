/*
 * Tests the rewarded video overlay at three levels. Command line options and the network answer
 * are checked in memory with a hand-moved clock, and the layout is computed for many window sizes.
 * The last test runs the whole program, takes a screenshot at a chosen frame and judges it by its
 * pixels. That test calls the same layout code to find the clip and the close button in the
 * picture, so it shows that the drawing follows the layout, while the layout tests check the
 * rectangles themselves.
 */
using System.Net.NetworkInformation;
using System.Numerics;
using Tilewright.Engine;

namespace Tilewright.Desktop.Tests;

/// <summary>The rewarded video in the window: its options, its layout, the network's answer and what it draws.</summary>
public sealed class VideoOverlayTests : IDisposable
{
    /// <summary>
    /// Unique for each test instance, so runs side by side do not share data or screenshots. The
    /// path is only composed here; no folder is created.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "tw-video-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, true);
        }
    }

    [Theory]
    [InlineData(new string[0], "Machine", null)]
    [InlineData(new[] { "--network", "on" }, "On", null)]
    [InlineData(new[] { "--network", "off", "--ad-seconds", "0.5" }, "Off", 0.5f)]
    [InlineData(new[] { "--network", "machine", "--ad-seconds", "120" }, "Machine", 120f)]
    [InlineData(new[] { "--ad-seconds", "7.25" }, "Machine", 7.25f)]
    public void The_network_and_the_video_length_are_taken_from_the_command_line(string[] args, string network, float? seconds)
    {
        var options = Options.Parse(args);
        Assert.Equal(Enum.Parse<NetworkSetting>(network), options.Network);
        // Null means that no length was given. The other values, such as 7.25, are exact in
        // binary, so they can be compared without a tolerance.
        Assert.Equal(seconds, options.AdSeconds);
    }

    [Fact]
    public void The_machine_is_asked_at_most_once_a_second_and_a_machine_that_cannot_say_is_offline()
    {
        // The lambdas below capture these variables, so changing one later changes what the
        // network object sees on its next call.
        var now = TimeSpan.Zero;
        var asked = 0;
        var up = true;
        var fails = false;
        var network = new NetworkReachability(
            () =>
            {
                asked++;
                return fails ? throw new NetworkInformationException(5) : up;
            },
            () => now);

        Assert.True(network.IsReachable());
        up = false;
        now = TimeSpan.FromSeconds(0.9);
        // The machine is already down, but only 0.9 seconds have passed since it was asked, so the
        // earlier answer still holds and the count stays at 1.
        Assert.True(network.IsReachable());
        Assert.Equal(1, asked);

        // The limit is inclusive: exactly one second after the last question the machine is asked
        // again.
        now = TimeSpan.FromSeconds(1.0);
        Assert.False(network.IsReachable());
        Assert.Equal(2, asked);

        fails = true;
        // Set to true so that the false below can only come from the exception. The clock stands
        // 1.5 seconds after the last question, which makes a third one due.
        up = true;
        now = TimeSpan.FromSeconds(2.5);
        Assert.False(network.IsReachable());
        Assert.Equal(3, asked);
    }

    [Theory]
    [InlineData("on", true)]
    [InlineData("off", false)]
    public void A_forced_network_answers_the_same_whatever_the_machine_says(string setting, bool reachable)
    {
        var answer = NetworkReachability.For(Options.Parse(new[] { "--network", setting }).Network);
        Assert.Equal(reachable, answer());
        Assert.Equal(reachable, answer());
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 450)]
    [InlineData(450, 700)]
    [InlineData(1920, 1080)]
    [InlineData(3840, 1200)]
    [InlineData(320, 180)]
    public void The_clip_keeps_its_shape_and_nothing_overlaps_or_leaves_the_window(int width, int height)
    {
        var screen = new Vector2(width, height);
        var layout = VideoOverlayLayout.For(screen);
        var clip = layout.Clip;

        // The layout must use the very rectangle the game computes for its close button on the
        // same screen.
        Assert.Equal(Tilewright.Game.Platform.RewardedVideo.CloseButton(screen), layout.Close);
        // One large side is enough, because the fixed shape limits the other. In a 450x700 window
        // a width above 180 passes, in 3840x1200 a height above 480 does.
        Assert.True(clip.Width > width * 0.4f || clip.Height > height * 0.4f, $"the clip {clip} is small in {width}x{height}");
        Assert.InRange(clip.Width / clip.Height, VideoOverlayLayout.ClipAspect - 0.01f, VideoOverlayLayout.ClipAspect + 0.01f);
        foreach (var (name, r) in new[] { ("label", layout.AdLabel), ("title", layout.Title), ("close", layout.Close), ("clip", clip), ("countdown", layout.Countdown), ("bar", layout.Bar) })
        {
            Assert.True(r.X >= 0f && r.Y >= 0f && r.XMax <= width && r.YMax <= height, $"the {name} {r} leaves the {width}x{height} window");
        }

        // Top row, then the clip, then the countdown and the bar, each below the one before.
        Assert.True(layout.AdLabel.XMax <= layout.Title.X && layout.Title.XMax <= layout.Close.X, "the top row overlaps itself");
        Assert.True(clip.Y >= layout.Close.YMax && clip.Y >= layout.Title.YMax, $"the clip {clip} runs into the top row");
        Assert.True(layout.Countdown.Y >= clip.YMax && layout.Bar.Y >= layout.Countdown.YMax, "the countdown or the bar runs into the clip");
    }

    [Theory]
    [InlineData(64, 64)]
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    public void A_tiny_window_gives_no_negative_or_undefined_size(int width, int height)
    {
        var layout = VideoOverlayLayout.For(new Vector2(width, height));
        // Sizes of zero are allowed here, negative ones are not. A NaN width or height also fails,
        // since every ordered comparison with NaN is false.
        foreach (var r in new[] { layout.AdLabel, layout.Title, layout.Clip, layout.Countdown, layout.Bar })
        {
            Assert.True(r.Width >= 0f && r.Height >= 0f && float.IsFinite(r.X) && float.IsFinite(r.Y), $"{r}");
        }
    }

    /// <summary>
    /// F5 asks for the test video at frame 150; the ad is in by then when the network is up. The close is offered a
    /// second (60 frames) into the video: before it the button's middle is empty (a ring fills around it), after it
    /// the ✕ crosses there.
    /// </summary>
    [Theory]
    [InlineData("on", 190, true, false)]
    [InlineData("on", 300, true, true)]
    [InlineData("off", 300, false, false)]
    public void The_video_covers_the_scene_and_offers_its_close_after_a_moment(string network, int frames, bool shows, bool closeOffered)
    {
        if (!ProgramRun.HasDisplay())
        {
            return;
        }

        var shot = Path.Combine(folder, "shot.png");
        // The video is asked for at frame 150, so at frame 190 it has run for at most 40 frames
        // and the close is not yet due; at frame 300 up to 150 have passed. The fixed window size
        // and seed keep the picture comparable between runs.
        var (code, stdout, stderr) = ProgramRun.Run(
            TimeSpan.FromSeconds(90),
            "--data", Path.Combine(folder, "data"), "--size", "1280x720", "--seed", "7", "--network", network,
            "--play", "F5@150", "--frames", frames.ToString(), "--screenshot", shot);
        Assert.True(code == 0, $"the program exited with {code}:\n{stdout}{stderr}");
        var png = Png.Read(shot);

        var backdrop = BackdropShare(png);
        // With the network off no video may cover the scene, so the margins must show almost none
        // of the backdrop's colour, and there is no clip to examine.
        if (!shows)
        {
            Assert.True(backdrop < 0.05, $"{backdrop:P0} of the margins are the video's backdrop, with nothing to play");
            return;
        }

        Assert.True(backdrop > 0.99, $"only {backdrop:P0} of the margins beside the clip are the backdrop: the scene shows through");
        var clip = VideoOverlayLayout.For(new Vector2(png.Width, png.Height)).Clip;
        // A real picture in the clip gives many different colours, while a flat fill would give
        // only one or a few.
        var colours = Colours(png, clip);
        Assert.True(colours >= 40, $"the clip is nearly blank: {colours} colours");

        var middle = VideoOverlayLayout.For(new Vector2(png.Width, png.Height)).Close.Center;
        var (r, g, b) = png[(int)middle.X, (int)middle.Y];
        // The bytes are added as int, so the sum cannot overflow; the average of the channels
        // serves as brightness.
        var bright = (r + g + b) / 3;
        if (closeOffered)
        {
            Assert.True(bright > 200, $"no ✕ in the close button once it is offered: its middle is ({r}, {g}, {b})");
        }
        else
        {
            Assert.True(IsBackdrop(r, g, b), $"the close button's middle is ({r}, {g}, {b}) before the close is offered");
        }
    }

    /// <summary>The share of pixels in the bands left and right of the clip that are the backdrop's colour.</summary>
    private static double BackdropShare(Png png)
    {
        var clip = VideoOverlayLayout.For(new Vector2(png.Width, png.Height)).Clip;
        // Stops 12 pixels short of the clip, so that pixels at its edge do not count as margin.
        var edge = (int)clip.X - 12;
        int all = 0, backdrop = 0;
        for (var y = (int)clip.Y; y < (int)clip.YMax; y += 2)
        {
            for (var x = 0; x < edge; x++)
            {
                // Takes each pixel together with its mirror image: in a picture 1280 wide, x = 0
                // goes with 1279. Both bands are thus equally wide, which fits a clip centred
                // across the window.
                foreach (var px in new[] { x, png.Width - 1 - x })
                {
                    all++;
                    var (r, g, b) = png[px, y];
                    backdrop += IsBackdrop(r, g, b) ? 1 : 0;
                }
            }
        }

        // When the clip leaves no band beside it nothing was counted, and the share is 0 instead
        // of the NaN that 0 / 0 would give.
        return all == 0 ? 0 : (double)backdrop / all;
    }

    private static bool IsBackdrop(byte r, byte g, byte b)
    {
        var c = VideoOverlayRenderer.Backdrop;
        // Each channel may differ by up to 3, which absorbs small rounding differences in drawing.
        return Math.Abs(r - c.R) <= 3 && Math.Abs(g - c.G) <= 3 && Math.Abs(b - c.B) <= 3;
    }

    /// <summary>
    /// Counts distinct colours on a grid of every third pixel in both directions, so the result is
    /// a lower bound for the whole area.
    /// </summary>
    private static int Colours(Png png, Rect area)
    {
        var seen = new HashSet<int>();
        for (var y = (int)area.Y; y < (int)area.YMax; y += 3)
        {
            for (var x = (int)area.X; x < (int)area.XMax; x += 3)
            {
                var (r, g, b) = png[x, y];
                // Packs the channels into separate bytes of one int, so different colours never
                // collide: (1, 2, 3) becomes 0x010203.
                seen.Add((r << 16) | (g << 8) | b);
            }
        }

        return seen.Count;
    }
}
