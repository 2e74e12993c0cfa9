using System.Text;

namespace Morphrun.Content.Shared;

/// <summary>
/// Where generated content goes and how it is written: text as UTF-8 without a byte-order mark
/// and with "\n" line ends on every system, JSON with the generated-file header line, pictures as
/// PNG. A file that already holds what a run makes (the same bytes, or for a PNG the same pixels)
/// is left as it is.
/// </summary>
public sealed class ContentOutput(string root)
{
    /// <summary>
    /// The first line of every generated JSON file (the engine's reader skips comments), so a person
    /// who opens one knows not to edit it by hand.
    /// </summary>
    public const string JsonHeader = "// Made by tools/Morphrun.Content; change it there.\n";

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    public string Root { get; } = root;

    /// <summary>How many files this run has made, whether or not they changed.</summary>
    public int Written { get; private set; }

    /// <summary>How many of them were new or different, and so written to disk.</summary>
    public int Changed { get; private set; }

    public string Resources => Path.Combine(Root, "assets", "Resources");
    public string Tables => Path.Combine(Root, "assets", "tables");

    /// <summary>Writes a JSON file under assets/Resources; <paramref name="relative"/> uses "/".</summary>
    public void WriteJson(string relative, object value) =>
        WriteText(ResourcePath(relative), JsonHeader + JsonText.Write(value) + "\n");

    public string ResourcePath(string relative) => Path.Combine(Resources, relative.Replace('/', Path.DirectorySeparatorChar));

    public void WriteText(string path, string text)
    {
        if (text.Contains('\r'))
            throw new ArgumentException($"{path}: generated text must use \\n line ends only", nameof(text));
        WriteBytes(path, Utf8.GetBytes(text));
    }

    public void WriteBytes(string path, byte[] bytes)
    {
        Written++;
        if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) return;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        Changed++;
    }

    /// <summary>Writes <paramref name="picture"/> as a PNG file, unless the file there already decodes to it.</summary>
    public void WritePng(string path, Picture picture) => WriteBytes(path, picture.EncodeKeeping(Existing(path)));

    /// <summary>The file's bytes, or null when there is none yet.</summary>
    public static byte[]? Existing(string path) => File.Exists(path) ? File.ReadAllBytes(path) : null;

    /// <summary>The repository that holds <paramref name="from"/> (the folder with Morphrun.slnx), or null.</summary>
    public static string? FindRepository(string from)
    {
        for (var d = new DirectoryInfo(from); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Morphrun.slnx"))) return d.FullName;
        return null;
    }
}
