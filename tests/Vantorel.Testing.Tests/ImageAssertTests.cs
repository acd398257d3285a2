/*
 * Checks image comparison, the files a failed comparison leaves behind, and the pixel, crop and
 * count helpers of RgbaImage. Failures are written below the static ImageAssert.FailureRoot, so
 * the constructor points it at a temporary folder and Dispose puts the old value back. xUnit
 * builds a new instance for each test case, which gives each case an empty folder of its own.
 */
using Vantorel.Engine;
using Xunit.Sdk;

namespace Vantorel.Testing.Tests;

public sealed class ImageAssertTests : IDisposable
{
    private readonly string m_Root = TempFolder.Create("image-assert");
    /// <summary>
    /// Field initialisers run before the constructor body, so this reads the old root before it is
    /// replaced.
    /// </summary>
    private readonly string m_PreviousRoot = ImageAssert.FailureRoot;

    public ImageAssertTests() => ImageAssert.FailureRoot = m_Root;

    public void Dispose()
    {
        ImageAssert.FailureRoot = m_PreviousRoot;
        TempFolder.TryDelete(m_Root);
    }

    [Theory]
    [InlineData(3, 3, true)]
    [InlineData(3, 2, false)]
    [InlineData(0, 0, true)]
    public void A_pixel_may_differ_by_the_tolerance_and_no_more(int delta, int tolerance, bool matches)
    {
        RgbaImage expected = RgbaImage.Solid(4, 3, (100, 150, 200));
        RgbaImage actual = RgbaImage.Solid(4, 3, (100, 150, 200));
        // Row 2 times width 4 plus column 1 is pixel 9; times 4 bytes plus 1 for green is index
        // 37. A delta of 3 turns 150 into 153.
        actual.Rgba[(((2 * 4) + 1) * 4) + 1] += (byte)delta; // green of (1, 2)

        Exception? e = Record.Exception(() => ImageAssert.Matches(expected, actual, tolerance, "solid"));

        Assert.Equal(matches, e is null);
        if (!matches)
        {
            // The text fixes tolerance 2 and delta 3, so another failing case with different
            // numbers needs its own message.
            Assert.Contains("Image 'solid': 1 of 12 pixels differ by more than 2 (at most 3; first at (1, 2))", e!.Message);
        }
    }

    [Fact]
    public void A_failure_writes_the_actual_expected_and_difference_images_to_the_folder_it_names()
    {
        RgbaImage expected = RgbaImage.Solid(2, 2, (0, 0, 0));
        RgbaImage actual = RgbaImage.Solid(2, 2, (0, 0, 0));
        actual.Rgba[0] = 255;

        XunitException e = Assert.ThrowsAny<XunitException>(() => ImageAssert.Matches(expected, actual, 10, "corner/red"));

        string folder = Assert.Single(Directory.GetDirectories(m_Root));
        // The slash in the name becomes an underscore; left as it is, it would split the name into
        // nested folders.
        Assert.StartsWith("corner_red-", Path.GetFileName(folder));
        Assert.Contains($"'{folder}'", e.Message);
        Assert.Equal((255, 0, 0), RgbaImage.Load(Path.Combine(folder, "actual.png")).Rgb(0, 0));
        Assert.Equal((0, 0, 0), RgbaImage.Load(Path.Combine(folder, "expected.png")).Rgb(0, 0));
        RgbaImage difference = RgbaImage.Load(Path.Combine(folder, "difference.png"));
        Assert.Equal((255, 0, 0), difference.Rgb(0, 0));
        // A matching pixel is drawn as a faded copy of the expected one: black gives 192 + (0 >>
        // 2), so (192, 192, 192) and not red.
        Assert.NotEqual((255, 0, 0), difference.Rgb(1, 1));
    }

    [Fact]
    public void Images_of_different_sizes_do_not_match()
    {
        // No channel can differ by more than 255, so with this tolerance only the size check can
        // fail.
        XunitException e = Assert.ThrowsAny<XunitException>(() => ImageAssert.Matches(RgbaImage.Solid(2, 2, (0, 0, 0)), RgbaImage.Solid(3, 2, (0, 0, 0)), 255, "size"));
        Assert.Contains("is 3x2, expected 2x2", e.Message);
    }

    [Fact]
    public void PixelNear_names_the_pixel_and_both_colours()
    {
        RgbaImage image = RgbaImage.Solid(2, 2, (10, 20, 30));
        // Red and green are each off by exactly 2, which the tolerance still accepts; the next
        // call is off by 3 in red.
        ImageAssert.PixelNear(image, 1, 1, (12, 18, 30), tolerance: 2);

        XunitException e = Assert.ThrowsAny<XunitException>(() => ImageAssert.PixelNear(image, 1, 0, (13, 20, 30), tolerance: 2, what: "bar"));
        Assert.Equal("bar at (1, 0) is (10, 20, 30), expected (13, 20, 30) within 2.", e.Message);
    }

    [Fact]
    public void Crop_and_count_are_cut_to_the_image()
    {
        var image = new RgbaImage(4, 4);
        image.Rgba[(((3 * 4) + 3) * 4) + 0] = 200; // red at (3, 3)

        // The crop ends at the image edge, 4, so 2 columns and 2 rows remain and (3, 3) moves to
        // (1, 1).
        RgbaImage corner = image.Crop(2, 2, 10, 10);
        Assert.Equal((2, 2), (corner.Width, corner.Height));
        Assert.Equal((200, 0, 0), corner.Rgb(1, 1));
        Assert.Equal(1, image.Count(new Rect(-5f, -5f, 20f, 20f), p => p.R > 100));
        // The right and bottom edges are exclusive: a box from 0 to 3 covers pixels 0 to 2 and
        // misses (3, 3).
        Assert.Equal(0, image.Count(new Rect(0f, 0f, 3f, 3f), p => p.R > 100));
        // Without a check on x, (4, 0) would read the bytes of (0, 1) instead of failing.
        Assert.Throws<ArgumentOutOfRangeException>(() => image.Rgb(4, 0));
    }
}
