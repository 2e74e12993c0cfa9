using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;
using Morphrun.Content.Shared;

namespace Morphrun.Content.Tests;

/// <summary>
/// A generated picture leaves a file alone that already decodes to its pixels, whatever bytes it
/// holds, and replaces one that differs, is damaged or is not there.
/// </summary>
public sealed class PictureTests
{
    public enum Before { None, SamePixelsOtherBytes, OnePixelOff, AnRgbaCopy, Damaged }

    [Theory]
    [InlineData(Before.None, true)]
    [InlineData(Before.SamePixelsOtherBytes, false)]
    [InlineData(Before.OnePixelOff, true)]
    [InlineData(Before.AnRgbaCopy, true)]
    [InlineData(Before.Damaged, true)]
    public void A_png_is_rewritten_only_when_its_pixels_differ(Before before, bool rewritten)
    {
        var picture = Picture.Rgb(5, 3, (x, y) => ((byte)(x * 40), (byte)(y * 80), 7));
        var root = Path.Combine(Path.GetTempPath(), "morphrun-picture-" + Guid.NewGuid().ToString("N"));
        var path = Path.Combine(root, "Textures", "t.png");
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            byte[]? old = before switch
            {
                Before.None => null,
                Before.SamePixelsOtherBytes => WithNote(picture.Encode()),
                Before.OnePixelOff => Picture.Rgb(5, 3, (x, y) => ((byte)(x * 40), (byte)(y * 80), x == 4 && y == 2 ? (byte)8 : (byte)7)).Encode(),
                Before.AnRgbaCopy => Engine.Assets.Png.EncodeRgba(1, 1, [0, 0, 7, 255]),
                Before.Damaged => Damaged(picture.Encode()),
                _ => throw new ArgumentOutOfRangeException(nameof(before)),
            };
            if (old is not null) File.WriteAllBytes(path, old);
            var output = new ContentOutput(root);

            output.WritePng(path, picture);

            var now = File.ReadAllBytes(path);
            Assert.Equal((1, rewritten ? 1 : 0), (output.Written, output.Changed));
            if (rewritten) Assert.Equal(picture.Encode(), now);
            else Assert.Equal(old, now);
            Assert.True(picture.IsIn(now));
        }
        finally
        {
            if (Directory.Exists(root)) Directory.Delete(root, true);
        }
    }

    // The same picture with a text chunk after the header: other bytes, the same pixels.
    private static byte[] WithNote(byte[] png)
    {
        var text = Encoding.ASCII.GetBytes("tEXtComment\0made elsewhere");
        var chunk = new byte[text.Length + 8];
        BinaryPrimitives.WriteInt32BigEndian(chunk, text.Length - 4);
        text.CopyTo(chunk, 4);
        BinaryPrimitives.WriteUInt32BigEndian(chunk.AsSpan(chunk.Length - 4), Crc32.HashToUInt32(text));
        const int afterHeader = 8 + 25;
        return [.. png[..afterHeader], .. chunk, .. png[afterHeader..]];
    }

    private static byte[] Damaged(byte[] png)
    {
        png[^20] ^= 0x01;  // inside the image data: its CRC no longer holds
        return png;
    }
}
