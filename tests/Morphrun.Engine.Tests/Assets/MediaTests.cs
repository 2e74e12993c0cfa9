/*
 * Exercises the loading of sprite atlases, textures, sounds, materials and custom asset kinds
 * through ResourceStore. Each test writes small files into a ResourceFolder, loads them by path
 * without the extension, and checks either the asset or the logged error. Bad content is expected
 * to give null plus an error that names the file, so those tests open a LogCapture before the
 * load. The Wav and Qoa helpers build sound files byte by byte, which lets a test break one chosen
 * field.
 */
using System.Buffers.Binary;
using System.Numerics;
using Morphrun.Engine.Assets;

namespace Morphrun.Engine.Tests.Assets;

public sealed class ProbeAsset : Asset
{
    public string Text = "";
}

public sealed class ProbeHolder : Component
{
    /// <summary>
    /// Filled from the "probe" key of a template, which shows that template fields accept asset
    /// kinds added by a registered loader.
    /// </summary>
    public ProbeAsset? probe;
}

public sealed class MediaTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly ResourceFolder res = new();

    public void Dispose()
    {
        // Torn down in the reverse order of creation. xUnit makes a new instance for each test
        // case, so no case sees another's files.
        res.Dispose();
        host.Dispose();
    }

    [Fact]
    public void Atlas_sprites_are_found_by_name_and_by_reference_and_a_plain_png_is_a_texture_and_a_sprite()
    {
        res.Write("UI Sprite Atlas.png", ResourceFolder.Png(64, 32));
        // The rectangles count from the top-left corner in pixels, as x, y, width, height. The
        // trailing commas are part of the test: the reader must accept them.
        res.Write("UI Sprite Atlas.atlas.json", """
            { "sprites": {
                "coin": { "rect": [0, 0, 16, 16], "pivot": [0.5, 0] },
                "bar":  { "rect": [16, 0, 48, 8], "border": [2, 2, 2, 2] },
            } }
            """);
        res.Write("Sprites/flag.png", ResourceFolder.Png(20, 10));
        res.Write("holder.json", """{ "components": [ { "type": "TplLinker", "icon": "atlas:UI Sprite Atlas#coin" } ] }""");

        var atlas = ResourceStore.Load<SpriteSheet>("UI Sprite Atlas")!;
        Assert.Equal(2, atlas.Count);
        Assert.Equal((64, 32), (atlas.Texture.Width, atlas.Texture.Height));
        var coin = atlas.GetSprite("coin")!;
        Assert.Equal("coin", coin.Name);
        Assert.Equal(new Vector2(16, 16), coin.NativeSize);
        Assert.Equal(new Vector2(0.5f, 0), coin.Pivot);
        // The image is 32 high, so a 16-high rectangle at the top has its lower edge at 32 - 0 -
        // 16 = 16.
        Assert.Equal(new Rect(0, 16, 16, 16), coin.Rect);              // stored from the bottom-left corner
        Assert.Equal(new Rect(0, 0, 16, 16), coin.RectFromTop);
        // Left, bottom, right and top as fractions of the 64x32 image: 0/64, 16/32, 16/64 and
        // 32/32.
        Assert.Equal(new Vector4(0, 0.5f, 0.25f, 1f), coin.Uv);
        Assert.Equal(new Vector4(2, 2, 2, 2), atlas.GetSprite("bar")!.Border);
        Assert.Null(atlas.GetSprite("gem"));
        // The address with "#" must give the instance the atlas already holds, both here and in
        // the template's field below; an equal copy would fail.
        Assert.Same(coin, ResourceStore.Load<Sprite>("atlas:UI Sprite Atlas#coin"));
        Assert.Same(coin, ResourceStore.Load<SceneObject>("holder")!.GetComponent<TplLinker>()!.icon);

        var flag = ResourceStore.Load<Texture>("Sprites/flag")!;
        Assert.Equal((20, 10), (flag.Width, flag.Height));
        Assert.NotNull(flag.EncodedPng);
        // The same path gives a texture or a sprite, depending on the type asked for. The sprite
        // covers the whole image and takes the last part of the path as its name, while the
        // texture keeps the full path.
        var whole = ResourceStore.Load<Sprite>("Sprites/flag")!;
        Assert.Same(flag, whole.Texture);
        Assert.Equal(("Sprites/flag", "flag"), (flag.Name, whole.Name));
        Assert.Equal(new Vector2(20, 10), whole.NativeSize);
    }

    [Theory]
    [InlineData("""{ "sprites": { "coin": { "rect": [60, 0, 16, 16] } } }""", "Resources/ui.atlas.json: sprites.coin: sprite rectangle")]
    [InlineData("""{ "sprites": { "coin": { "pivot": [0, 0] } } }""", "Resources/ui.atlas.json: sprites.coin: a sprite needs \"rect\"")]
    [InlineData("""{ "sprites": { "coin": { "rect": [0, 0, 1, 1], "size": 2 } } }""", "Resources/ui.atlas.json: sprites.coin.size: unknown key")]
    public void Bad_atlas_files_name_the_sprite(string json, string expected)
    {
        // The image is 64 wide, so the first case fails because its rectangle would end at 60 + 16
        // = 76. The other two lack a required key or carry an unknown one. One bad sprite makes
        // the whole sheet load as null.
        res.Write("ui.png", ResourceFolder.Png(64, 32));
        res.Write("ui.atlas.json", json);
        using var log = new LogCapture();
        Assert.Null(ResourceStore.Load<SpriteSheet>("ui"));
        Assert.Contains(log.Errors, e => e.Message.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void Png_size_comes_from_the_header_and_other_bytes_are_refused()
    {
        Assert.Equal((3, 7), Png.ReadSize(ResourceFolder.Png(3, 7)));
        // The extension says PNG but the bytes do not, so the refusal must come from looking at
        // the content.
        res.Write("fake.png", "GIF89a not a png at all, not at all"u8.ToArray());
        using var log = new LogCapture();
        Assert.Null(ResourceStore.Load<Texture>("fake"));
        Assert.Contains(log.Errors, e => e.Message.Contains("Resources/fake.png: not a PNG file", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(16000, 16000, false)]
    [InlineData(Png.MaxSide + 1, 1, false)]
    [InlineData(4097, 4097, false)]
    [InlineData(Png.MaxSide, 2048, true)]
    public void A_png_of_an_absurd_size_is_refused_before_anything_decodes_it(int width, int height, bool loads)
    {
        var png = ResourceFolder.Png(1, 1);
        // A PNG opens with 8 signature bytes, then the header chunk's 4-byte length and 4-byte
        // type, which puts the big-endian width at 16 and the height at 20. The image itself was
        // made as 1x1, so the accepted case also shows that loading goes by the header's claim. A
        // side of exactly MaxSide is still allowed; one more is not.
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), width); // only the header claims the size
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), height);
        res.Write("huge.png", png);
        using var log = new LogCapture();

        var texture = ResourceStore.Load<Texture>("huge");

        Assert.Equal(loads, texture is not null);
        if (!loads)
            Assert.Contains(log.Errors, e => e.Message.Contains($"Resources/huge.png: PNG size {width}x{height} is too large", StringComparison.Ordinal));
    }

    private static byte[] Wav(int format, int channels, int rate, int bits, byte[] samples)
    {
        // The canonical layout: 12 bytes of RIFF header, 24 of format chunk and 8 of data chunk
        // header, so samples start at 44. Numbers are little-endian, unlike those in PNG and QOA.
        var d = new byte[44 + samples.Length];
        "RIFF"u8.CopyTo(d);
        // The RIFF size leaves out its own 8-byte preamble: 44 - 8 = 36, plus the samples.
        BinaryPrimitives.WriteInt32LittleEndian(d.AsSpan(4), 36 + samples.Length);
        "WAVEfmt "u8.CopyTo(d.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(d.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(d.AsSpan(20), (short)format);
        BinaryPrimitives.WriteInt16LittleEndian(d.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(d.AsSpan(24), rate);
        // Bytes per second, then bytes per frame (one sample for each channel). For 16-bit stereo
        // at 22050 Hz these are 88200 and 4.
        BinaryPrimitives.WriteInt32LittleEndian(d.AsSpan(28), rate * channels * bits / 8);
        BinaryPrimitives.WriteInt16LittleEndian(d.AsSpan(32), (short)(channels * bits / 8));
        BinaryPrimitives.WriteInt16LittleEndian(d.AsSpan(34), (short)bits);
        "data"u8.CopyTo(d.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(d.AsSpan(40), samples.Length);
        samples.CopyTo(d, 44);
        return d;
    }

    [Fact]
    public void Wav_files_give_16_bit_samples_from_8_and_16_bit_mono_and_stereo()
    {
        // 8-bit WAV samples are unsigned with silence at 128, so each becomes (value - 128) << 8:
        // 255 gives 127 << 8 and 0 gives -128 << 8.
        res.Write("Sounds/click.wav", Wav(1, 1, 8000, 8, [128, 255, 0, 192]));
        // 16-bit samples are signed, low byte first: 00 80 is -32768 and FF 7F is 32767. Left and
        // right alternate.
        res.Write("Sounds/music.wav", Wav(1, 2, 22050, 16, [0x00, 0x80, 0xFF, 0x7F, 0x01, 0x00, 0xFF, 0xFF]));

        var click = ResourceStore.Load<SoundClip>("Sounds/click")!;
        Assert.Equal((1, 8000, 4), (click.Channels, click.Frequency, click.Samples));
        Assert.Equal(new short[] { 0, 127 << 8, -128 << 8, 64 << 8 }, click.Data);
        // 4 samples / 8000 Hz = 0.0005 seconds.
        Assert.Equal(0.0005f, click.Length);

        var music = ResourceStore.Load<SoundClip>("Sounds/music")!;
        // Samples counts per channel: four stored values in stereo make 2, although Data below
        // holds all four.
        Assert.Equal((2, 22050, 2), (music.Channels, music.Frequency, music.Samples));
        Assert.Equal(new short[] { short.MinValue, short.MaxValue, 1, -1 }, music.Data);
    }

    [Theory]
    [InlineData(3, 1, 32, "sample format 3 is not supported (only PCM, format 1)")]
    [InlineData(1, 1, 24, "24-bit samples are not supported (only 8 and 16 bits)")]
    [InlineData(1, 6, 16, "6 channels are not supported (only mono and stereo)")]
    public void Unsupported_wav_files_say_why(int format, int channels, int bits, string expected)
    {
        // Four whole frames of silence, so the data size agrees with the header and the
        // unsupported field is the only thing to complain about.
        res.Write("Sounds/odd.wav", Wav(format, channels, 44100, bits, new byte[channels * bits / 8 * 4]));
        using var log = new LogCapture();
        Assert.Null(ResourceStore.Load<SoundClip>("Sounds/odd"));
        Assert.Contains(log.Errors, e => e.Message.Contains($"Resources/Sounds/odd.wav: {expected}", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void A_wav_whose_data_runs_past_the_end_of_the_file_is_refused(int missing)
    {
        var wav = Wav(1, 1, 8000, 16, new byte[8]);
        // Cuts bytes off the end while the header still declares 8. With 1 missing the file holds
        // 7, with 3 it holds 5; both leave half a 16-bit sample.
        res.Write("Sounds/cut.wav", wav[..^missing]);
        using var log = new LogCapture();

        Assert.Null(ResourceStore.Load<SoundClip>("Sounds/cut"));
        Assert.Contains(log.Errors, e => e.Message.Contains($"Resources/Sounds/cut.wav: the data chunk declares 8 bytes, but the file holds {8 - missing}", StringComparison.Ordinal));
    }

    /// <summary>
    /// A one-frame mono QOA file of <paramref name="count"/> samples at 8 kHz: the filter starts
    /// at rest (all weights 0, so it predicts 0 throughout) and every slice codes each sample as
    /// <paramref name="code"/> at scale 0 (code 0 is +1, code 7 is −7).
    /// </summary>
    private static byte[] Qoa(int count, int code)
    {
        // A slice holds 20 samples, so the count is rounded up: 25 samples need 2 slices. The
        // frame is then 8 bytes of header, 16 of filter state for the one channel and 8 per slice,
        // here 40, and the file header adds 8 more.
        int slices = (count + 19) / 20, size = 8 + 16 + 8 * slices;
        var d = new byte[8 + size];
        "qoaf"u8.CopyTo(d);
        BinaryPrimitives.WriteUInt32BigEndian(d.AsSpan(4), (uint)count);
        // The frame header packed into 64 bits, from the top: 8 bits of channels, 24 of sample
        // rate, 16 of samples per channel and 16 of frame size. The count is not masked, so it
        // must stay below 65536 or it would spill into the rate.
        BinaryPrimitives.WriteUInt64BigEndian(d.AsSpan(8), 1UL << 56 | 8000UL << 32 | (ulong)(uint)count << 16 | (uint)size);
        ulong slice = 0;
        // Twenty 3-bit codes fill the low 60 bits; the top 4 stay zero and are the scale.
        for (int i = 0; i < 20; i++) slice = slice << 3 | (uint)code;
        // Slices start at 32, after 8 bytes of file header, 8 of frame header and 16 of filter
        // state, which stays zero. The last slice is filled up too, so a reader must stop at the
        // count and not at the slice's end.
        for (int s = 0; s < slices; s++) BinaryPrimitives.WriteUInt64BigEndian(d.AsSpan(32 + 8 * s), slice);
        return d;
    }

    [Fact]
    public void Qoa_files_give_their_samples()
    {
        // 25 samples spread over two slices, so this covers the step from one slice to the next
        // and a partly used last slice.
        res.Write("Sounds/plus.qoa", Qoa(25, 0));
        res.Write("Sounds/minus.qoa", Qoa(3, 7));
        var plus = ResourceStore.Load<SoundClip>("Sounds/plus")!;
        Assert.Equal((1, 8000, 25), (plus.Channels, plus.Frequency, plus.Samples));
        Assert.All(plus.Data, v => Assert.Equal(1, v));
        Assert.Equal(new short[] { -7, -7, -7 }, ResourceStore.Load<SoundClip>("Sounds/minus")!.Data);
    }

    [Theory]
    [InlineData("magic", "not a QOA file (no \"qoaf\" header)")]
    [InlineData("cut", "the frame at byte 8 runs past the end of the file")]
    [InlineData("count", "the file ends after 25 of its 40 samples")]
    [InlineData("channels", "3 channels are not supported (only mono and stereo)")]
    public void Bad_qoa_files_say_what_is_wrong(string fault, string expected)
    {
        // Starts from a valid 48-byte file and spoils one thing, so each message can be traced to
        // a single cause.
        var qoa = Qoa(25, 0);
        switch (fault)
        {
            case "magic": qoa[0] = (byte)'w'; break;
            // The frame starts at 8 and claims 40 bytes, so it should end at 48, but only 44 are
            // left.
            case "cut": qoa = qoa[..^4]; break;
            // Changes the total in the file header only; the one frame still carries 25 samples.
            case "count": BinaryPrimitives.WriteUInt32BigEndian(qoa.AsSpan(4), 40); break;
            // Byte 8 is the top byte of the frame header, the channel count.
            default: qoa[8] = 3; break;
        }
        res.Write("Sounds/bad.qoa", qoa);
        using var log = new LogCapture();
        Assert.Null(ResourceStore.Load<SoundClip>("Sounds/bad"));
        Assert.Contains(log.Errors, e => e.Message.Contains($"Resources/Sounds/bad.qoa: {expected}", StringComparison.Ordinal));
    }

    [Fact]
    public void Material_files_set_every_kind_of_property()
    {
        res.Write("Textures/floor.png", ResourceFolder.Png(8, 8));
        // The comment and the trailing comma inside the JSON must be accepted as well. The keys
        // cover both the named shortcuts, such as "color" and "tiling", and the raw property
        // tables, such as "floats" and "ints".
        res.Write("Materials/floor.mat.json", """
            {
              // the floor of the first levels
              "shader": "Lit", "color": [1, 0.5, 0.25], "mainTexture": "Textures/floor",
              "tiling": [1, 4], "offset": [0, 0.5], "renderQueue": 2450,
              "floats": { "_Glossiness": 0.25, "_Mode": 1 }, "ints": { "_ZWrite": 0 },
              "colors": { "_EmissionColor": "#102030" }, "keywords": ["_ALPHATEST_ON"],
              "tags": { "RenderType": "TransparentCutout" },
            }
            """);
        var m = ResourceStore.Load<Material>("Materials/floor")!;
        Assert.Equal("Materials/floor", m.Name);
        Assert.Equal(new Color(1, 0.5f, 0.25f), m.Color);
        // The texture reference resolves to the same instance that a direct load gives.
        Assert.Same(ResourceStore.Load<Texture>("Textures/floor"), m.MainTexture);
        Assert.Equal(new Vector2(1, 4), m.MainTextureScale);
        Assert.Equal(new Vector2(0, 0.5f), m.MainTextureOffset);
        Assert.Equal(2450, m.EffectiveRenderQueue);
        Assert.Equal(0.25f, m.GetFloat("_Glossiness"));
        // Comes from "_ZWrite": 0 in the "ints" table, as AlphaTest below comes from the
        // "_ALPHATEST_ON" keyword.
        Assert.False(m.ZWrite);
        Assert.Equal(Color.FromBytes(0x10, 0x20, 0x30), m.GetColor("_EmissionColor"));
        Assert.True(m.AlphaTest);
        Assert.Equal("TransparentCutout", m.GetTag("RenderType"));
    }

    [Theory]
    [InlineData("""{ "shader": "Toon" }""", "Resources/Materials/bad.mat.json: shader: expected one of Lit, Unlit, Sky, found the string \"Toon\"")]
    [InlineData("""{ "mainTexture": "Textures/none" }""", "Resources/Materials/bad.mat.json: mainTexture: \"Textures/none\" finds nothing")]
    [InlineData("""{ "floats": { "_Glossiness": "shiny" } }""", "Resources/Materials/bad.mat.json: floats._Glossiness: expected a number")]
    [InlineData("""{ "colour": "#FFFFFF" }""", "Resources/Materials/bad.mat.json: colour: unknown key")]
    public void Bad_material_files_name_the_field(string json, string expected)
    {
        res.Write("Materials/bad.mat.json", json);
        // Opened before the load, so that the error is captured; each message gives the file, then
        // the dotted path of the field.
        using var log = new LogCapture();
        Assert.Null(ResourceStore.Load<Material>("Materials/bad"));
        Assert.Contains(log.Errors, e => e.Message.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void Registered_loaders_add_asset_kinds_for_loads_and_template_fields()
    {
        // This loader can end in three ways: "use X" requires another asset, text containing "bad"
        // throws, and other text becomes a ProbeAsset. It never sets Name, so the name checked
        // below is given by the store.
        ResourceStore.RegisterLoader(".probe.json", (path, data) =>
        {
            var text = System.Text.Encoding.UTF8.GetString(data);
            if (text.StartsWith("use ", StringComparison.Ordinal)) _ = ResourceStore.LoadRequired<Texture>(text[4..].Trim());
            return text.Contains("bad", StringComparison.Ordinal) ? throw new FormatException("the probe is bad") : new ProbeAsset { Text = text.Trim() };
        });
        res.Write("Probes/three.probe.json", "use Textures/none");
        res.Write("Probes/one.probe.json", "one");
        res.Write("Probes/two.probe.json", "bad");
        // The template's field names the probe by path; the load must go through the registered
        // loader and give the same instance as the direct one.
        res.Write("holder.json", """{ "components": [ { "type": "ProbeHolder", "probe": "Probes/one" } ] }""");

        var one = ResourceStore.Load<ProbeAsset>("Probes/one")!;
        Assert.Equal(("one", "Probes/one"), (one.Text, one.Name));
        Assert.Same(one, ResourceStore.Load<SceneObject>("holder")!.GetComponent<ProbeHolder>()!.probe);
        using var log = new LogCapture();
        Assert.Null(ResourceStore.Load<ProbeAsset>("Probes/two"));
        Assert.Contains(log.Errors, e => e.Message.Contains("Resources/Probes/two.probe.json: the probe is bad", StringComparison.Ordinal));
        // The missing texture makes LoadRequired throw inside the loader, so the probe that asked
        // for it fails too, and the error is logged under the probe's file.
        Assert.Null(ResourceStore.Load<ProbeAsset>("Probes/three"));
        Assert.Contains(log.Errors, e => e.Message.Contains("Resources/Probes/three.probe.json: \"Textures/none\" finds nothing", StringComparison.Ordinal));
    }
}
