/*
 * Pins how TextureCache.UploadFraction rounds a drawn size up to a step, between a floor of 0.107
 * and full size.
 */
using NineSquares.Platform.Raylib.Pictures;

namespace NineSquares.Tests;

public sealed class TextureSizeTests
{
    [Theory]
    [InlineData(2.0f, 1f)]
    [InlineData(1.0f, 1f)]
    [InlineData(0.9f, 1f)]
    [InlineData(0.72f, 0.8f)]
    [InlineData(0.5f, 0.64f)]
    [InlineData(0.24f, 0.262f)]
    [InlineData(0.01f, 0.107f)]
    public void Pictures_are_uploaded_at_the_next_step_above_their_drawn_size(float drawn, float expected) =>
        Assert.Equal(expected, TextureCache.UploadFraction(drawn));

    [Fact]
    public void An_upload_is_never_smaller_than_the_picture_is_drawn()
    {
        for (var drawn = 0.107f; drawn <= 1f; drawn += 0.001f)
        {
            var upload = TextureCache.UploadFraction(drawn);
            Assert.True(upload >= drawn && upload <= 1f, $"drawn {drawn}, uploaded {upload}");
            // Allows a 5 % margin and one step of up to 1.26 times: drawn at 0.5, the limit is 0.5
            // × 1.05 × 1.26 = 0.66, and 0.64 passes.
            Assert.True(upload <= Math.Max(drawn * 1.05f * 1.26f, 0.107f), $"drawn {drawn} is uploaded far larger: {upload}");
        }
    }
}
