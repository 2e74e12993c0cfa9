/*
 * Writes an image, a sound and a JSON template into a resource folder, loads the template through
 * the resource store and clones it under a canvas, then reads the clone's components back. The
 * headless host's 720 by 1280 screen is what the anchored positions are worked out against. The
 * image and sound must be written before the load, because the template refers to them by path
 * without an extension.
 */
using System.Numerics;
using Morphrun.Engine.Assets;
using Morphrun.Engine.Audio;
using Morphrun.Engine.Tests.Assets;
using Morphrun.Engine.UI;

namespace Morphrun.Engine.Tests.UI;

public sealed class UITemplateTests : IDisposable
{
    private readonly HeadlessHost host = new(width: 720, height: 1280);
    private readonly ResourceFolder res = new();

    /// <summary>
    /// Teardown runs in the reverse of the order of creation, so the resource folder goes while the
    /// host still exists.
    /// </summary>
    public void Dispose()
    {
        res.Dispose();
        host.Dispose();
    }

    /// <summary>
    /// Builds a silent 16-bit mono PCM file in memory: a 44-byte header, then two zero bytes for
    /// each frame. Wav(4000, 8000) gives 8044 bytes, half a second of sound.
    /// </summary>
    private static byte[] Wav(int frames, int rate)
    {
        var data = new byte[44 + frames * 2];
        void Put(int at, string s) { for (int i = 0; i < 4; i++) data[at + i] = (byte)s[i]; }
        void U32(int at, int v) => BitConverter.TryWriteBytes(data.AsSpan(at, 4), v);
        void U16(int at, short v) => BitConverter.TryWriteBytes(data.AsSpan(at, 2), v);
        // The RIFF size leaves out its own tag and size field, hence minus 8: for 8044 bytes it is
        // 8036.
        Put(0, "RIFF"); U32(4, data.Length - 8); Put(8, "WAVE");
        Put(12, "fmt "); U32(16, 16); U16(20, 1); U16(22, 1); U32(24, rate); U32(28, rate * 2); U16(32, 2); U16(34, 16);
        Put(36, "data"); U32(40, frames * 2);
        return data;
    }

    [Fact]
    public void UI_elements_come_from_template_files_with_their_fields()
    {
        res.Write("Textures/coin.png", ResourceFolder.Png(32, 16));
        res.Write("Sounds/ding.wav", Wav(4000, 8000));
        // The trailing commas in the lists are part of the test: the loader has to accept them.
        res.Write("ui/panel.json", """
            {
              "name": "Panel",
              "components": [
                { "type": "LayoutRect", "anchorMin": [1, 1], "anchorMax": [1, 1], "pivot": [1, 1], "anchoredPosition": [-20, -30], "sizeDelta": [300, 200] },
                { "type": "GroupOpacity", "alpha": 0.5 },
                { "type": "Image", "color": "#FF000080", "kind": "Filled", "fillMethod": "Vertical", "fillAmount": 0.25 },
              ],
              "children": [
                { "name": "Title", "components": [
                    { "type": "LayoutRect", "sizeDelta": [200, 50] },
                    { "type": "TextLabel", "text": "Level <b>1</b>", "fontSize": 40, "alignment": "Center" },
                    { "type": "Outline", "color": "#000000", "distance": [2, -2] },
                ] },
                { "name": "Next", "components": [
                    { "type": "LayoutRect", "anchoredPosition": [0, -60] },
                    { "type": "Image", "sprite": "Textures/coin", "preserveAspect": true },
                    { "type": "Button" },
                    { "type": "SoundSource", "clip": "Sounds/ding", "volume": 0.5, "loop": true },
                ] },
              ],
            }
            """);
        var template = ResourceStore.Load<SceneObject>("ui/panel");
        Assert.NotNull(template);
        var canvas = Canvas.Create();
        var panel = SceneObject.Clone(template!, canvas.Transform);

        var rect = panel.GetComponent<LayoutRect>()!;
        // Anchor and pivot are both the top right corner, so the panel's upper corner is at (700,
        // 1250), and taking off the 300 by 200 size gives a lower corner of (400, 1050).
        Assert.Equal(new Vector2(720 - 20 - 300, 1280 - 30 - 200), rect.ScreenRect.Min);
        Assert.Equal(0.5f, panel.GetComponent<GroupOpacity>()!.Alpha);
        var image = panel.GetComponent<Image>()!;
        Assert.Equal(ImageKind.Filled, image.kind);
        Assert.Equal(FillMethod.Vertical, image.fillMethod);
        Assert.Equal(0.25f, image.FillAmount);
        // The last colour pair is the alpha: hex 80 is 128 of 255, not exactly one half.
        Assert.Equal(128f / 255f, image.color.A, 4);

        var title = panel.Transform.Find("Title")!.SceneObject;
        var label = title.GetComponent<TextLabel>()!;
        Assert.Equal("Level 1", label.PlainText);
        Assert.Equal(TextAlign.Center, label.Alignment);
        Assert.Equal(new Vector2(2, -2), title.GetComponent<Outline>()!.distance);

        var next = panel.Transform.Find("Next")!.SceneObject;
        var sprite = next.GetComponent<Image>()!.sprite;
        Assert.NotNull(sprite);
        Assert.Equal(new Vector2(32, 16), sprite!.NativeSize);
        Assert.NotNull(next.GetComponent<Button>());
        var audio = next.GetComponent<SoundSource>()!;
        // 4000 frames at 8000 a second last 0.5 s, so this proves that the rate in the header was
        // read.
        Assert.Equal(0.5f, audio.Clip!.Length, 4);
        Assert.True(audio.loop);
        Assert.Equal(0.5f, audio.Volume);
        // The child sits 60 below the panel's centre.
        Assert.Equal(rect.ScreenRect.Center.Y - 60f, next.GetComponent<LayoutRect>()!.ScreenRect.Center.Y, 3);
    }
}
