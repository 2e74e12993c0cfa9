using System.Buffers.Binary;
using System.Text;

namespace Morphrun.Content.Art;

/// <summary>
/// The application icon's containers, holding PNG images as they are: the Windows .ico (PNG
/// entries, 256 pixels at most) and the macOS .icns (one typed entry per size and density).
/// </summary>
public static class IconFiles
{
    /// <summary>The .ico sizes: the shell's small, list and tile views, up to its largest.</summary>
    public static readonly int[] IcoSizes = [16, 24, 32, 48, 64, 128, 256];

    /// <summary>The .icns entries: type and side in pixels (the "@2x" types are a smaller size's double).</summary>
    public static readonly (string Type, int Size)[] IcnsEntries =
    [
        ("icp4", 16), ("ic11", 32), ("icp5", 32), ("ic12", 64), ("ic07", 128),
        ("ic13", 256), ("ic08", 256), ("ic14", 512), ("ic09", 512), ("ic10", 1024),
    ];

    /// <summary>An .ico of square PNG images: a directory of entries, then the images in the same order.</summary>
    public static byte[] Ico(IReadOnlyList<(int Size, byte[] Png)> images)
    {
        const int header = 6, entry = 16;
        var file = new byte[header + entry * images.Count + images.Sum(i => i.Png.Length)];
        var s = file.AsSpan();
        BinaryPrimitives.WriteUInt16LittleEndian(s[2..], 1); // an icon, not a cursor
        BinaryPrimitives.WriteUInt16LittleEndian(s[4..], (ushort)images.Count);
        int offset = header + entry * images.Count;
        for (int i = 0; i < images.Count; i++)
        {
            var (size, png) = images[i];
            if (size is < 1 or > 256) throw new ArgumentException($"an .ico entry is 1 to 256 pixels, not {size}");
            var e = s.Slice(header + entry * i, entry);
            e[0] = e[1] = (byte)(size == 256 ? 0 : size); // 0 stands for 256
            BinaryPrimitives.WriteUInt16LittleEndian(e[4..], 1);  // colour planes
            BinaryPrimitives.WriteUInt16LittleEndian(e[6..], 32); // bits per pixel
            BinaryPrimitives.WriteInt32LittleEndian(e[8..], png.Length);
            BinaryPrimitives.WriteInt32LittleEndian(e[12..], offset);
            png.CopyTo(s[offset..]);
            offset += png.Length;
        }
        return file;
    }

    /// <summary>An .icns: its magic and whole length, then each entry's type, length (with its 8-byte head) and PNG.</summary>
    public static byte[] Icns(IReadOnlyList<(string Type, byte[] Png)> images)
    {
        var file = new byte[8 + images.Sum(i => 8 + i.Png.Length)];
        var s = file.AsSpan();
        Encoding.ASCII.GetBytes("icns", s);
        BinaryPrimitives.WriteInt32BigEndian(s[4..], file.Length);
        int at = 8;
        foreach (var (type, png) in images)
        {
            if (type.Length != 4) throw new ArgumentException($"an .icns type has four letters, not \"{type}\"");
            Encoding.ASCII.GetBytes(type, s[at..]);
            BinaryPrimitives.WriteInt32BigEndian(s[(at + 4)..], 8 + png.Length);
            png.CopyTo(s[(at + 8)..]);
            at += 8 + png.Length;
        }
        return file;
    }

    /// <summary>
    /// The PNG entries of an .ico as <see cref="Ico"/> writes it, by side; none when
    /// <paramref name="file"/> is missing or not such a file (it is then simply written anew).
    /// </summary>
    public static Dictionary<int, byte[]> ReadIco(byte[]? file)
    {
        const int header = 6, entry = 16;
        var entries = new Dictionary<int, byte[]>();
        if (file is null || file.Length < header || BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(2)) != 1) return entries;
        int count = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(4));
        if (file.Length < header + entry * count) return entries;
        for (int i = 0; i < count; i++)
        {
            var e = file.AsSpan(header + entry * i, entry);
            int length = BinaryPrimitives.ReadInt32LittleEndian(e[8..]), offset = BinaryPrimitives.ReadInt32LittleEndian(e[12..]);
            if (length < 0 || offset < 0 || offset > file.Length - length) return [];
            entries[e[0] == 0 ? 256 : e[0]] = file[offset..(offset + length)];
        }
        return entries;
    }

    /// <summary>The PNG entries of an .icns by type; none when <paramref name="file"/> is missing or not an .icns.</summary>
    public static Dictionary<string, byte[]> ReadIcns(byte[]? file)
    {
        var entries = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        if (file is null || file.Length < 8 || !file.AsSpan(0, 4).SequenceEqual("icns"u8)) return entries;
        for (int at = 8; at < file.Length;)
        {
            int length = file.Length - at < 8 ? -1 : BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at + 4));
            if (length < 8 || length > file.Length - at) return [];
            entries[Encoding.ASCII.GetString(file, at, 4)] = file[(at + 8)..(at + length)];
            at += length;
        }
        return entries;
    }
}
