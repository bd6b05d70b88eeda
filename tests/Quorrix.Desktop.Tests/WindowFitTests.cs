using Engine.Raylib;

namespace Quorrix.Desktop.Tests;

/// <summary>Window geometry: the start size shrinks to the screen keeping its aspect; a wider or taller window letterboxes.</summary>
public sealed class WindowFitTests
{
    [Theory]
    [InlineData(540, 1170, 1280, 1400, 540, 1170)]  // fits: unchanged
    [InlineData(540, 1170, 1280, 1024, 472, 1024)]  // too tall: height limits
    [InlineData(540, 1170, 1920, 1032, 476, 1032)]  // a 1080-line screen less its panel
    [InlineData(2000, 500, 1000, 1000, 1000, 250)]  // too wide: width limits
    [InlineData(540, 1170, 0, 0, 540, 1170)]        // nothing known about the room
    public void The_start_size_shrinks_to_the_room_keeping_its_aspect(int w, int h, int roomW, int roomH, int expectW, int expectH) =>
        Assert.Equal((expectW, expectH), WindowFit.Fit(w, h, roomW, roomH));

    [Theory]
    [InlineData(540, 1170, 540, 1170, 0, 0, 540, 1170)]     // same aspect: the whole window
    [InlineData(541, 1170, 540, 1170, 0, 0, 541, 1170)]     // a pixel off: no bars
    [InlineData(800, 1170, 540, 1170, 130, 0, 540, 1170)]   // wider: bars left and right
    [InlineData(540, 1500, 540, 1170, 0, 165, 540, 1170)]   // taller: bars above and below
    [InlineData(1000, 1000, 540, 1170, 269, 0, 462, 1000)]
    public void A_window_of_another_aspect_gets_a_centred_picture(int w, int h, int aw, int ah, int x, int y, int vw, int vh) =>
        Assert.Equal((x, y, vw, vh), WindowFit.Letterbox(w, h, aw, ah));

    [Theory]
    [InlineData(null, null, true, true, false)]        // a GPU device and no override: hardware
    [InlineData(null, null, false, true, true)]        // Linux without /dev/dri (a virtual frame buffer)
    [InlineData(null, null, false, false, false)]      // not Linux: no such folder to go by
    [InlineData("1", null, true, true, true)]
    [InlineData("0", null, false, false, false)]
    [InlineData(null, "llvmpipe", true, true, true)]
    [InlineData(null, "iris", true, true, false)]
    public void A_software_rasteriser_is_recognised_before_the_window_opens(string? forced, string? driver, bool dri, bool linux, bool expected)
    {
        string? Env(string name) => name == "LIBGL_ALWAYS_SOFTWARE" ? forced : name == "GALLIUM_DRIVER" ? driver : null;
        Assert.Equal(expected, SoftwareGl.Likely(Env, _ => dri, linux));
    }
}
