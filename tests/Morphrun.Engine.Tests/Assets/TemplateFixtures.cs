/*
 * Supplies the component, record and enum types that template tests fill from JSON, plus a
 * disposable folder the resource store reads from meanwhile. A test writes files through the
 * folder, loads them and compares the resulting fields. The creation counter and the store's root
 * are static, so their values outlast a single test.
 */
using System.Numerics;
using Morphrun.Engine.Assets;

namespace Morphrun.Engine.Tests.Assets;

public enum TplKind { Alpha, Beta, Gamma }

[Serializable]
public sealed class TplStat
{
    public string name = "";
    /// <summary>
    /// A record that leaves out its value keeps this 7, which tells an untouched field from one set
    /// to 0.
    /// </summary>
    public float value = 7;
}

/// <summary>A component with a field of every kind templates can set; counts its creations.</summary>
public sealed class TplLinker : Behaviour
{
    public static int Created { get; set; }

    public Transform? target;
    public TplLinker? other;
    public SceneObject? self;
    public Color tint = Color.White;
    public Quaternion turn = Quaternion.Identity;
    public Vector3[] points = [];
    public List<TplStat> stats = [];
    public TplStat? single;
    public TplKind kind;
    public SceneObject? effect;
    public Material? mat;
    public Sprite? icon;
    public SoundClip? sound;
    public int count;
    public byte small;
    [Serialized] private string secret = "";

    public string Secret => secret;

    protected override void OnCreate() => Created++;
}

/// <summary>Points the resource folder at a temp folder for one test and puts it back afterwards.</summary>
public sealed class ResourceFolder : IDisposable
{
    private static readonly string DefaultRoot = Path.Combine(AppContext.BaseDirectory, "assets", "Resources");
    public readonly TempFolder Folder = new();

    public ResourceFolder() => ResourceStore.Root = Folder.Path;

    public string Write(string relative, string text) => Folder.Write(relative, text);
    public string Write(string relative, byte[] data) => Folder.Write(relative, data);

    public void Dispose()
    {
        // The root goes back before the folder is deleted, so the store is not left pointing at a
        // missing path.
        ResourceStore.Root = DefaultRoot;
        Folder.Dispose();
    }

    /// <summary>A small PNG of one colour.</summary>
    public static byte[] Png(int width, int height)
    {
        var px = new byte[width * height * 4];
        // Four bytes per pixel: a 4 by 4 image fills 64 bytes.
        for (int i = 0; i < px.Length; i += 4) { px[i] = 200; px[i + 1] = 100; px[i + 2] = 50; px[i + 3] = 255; }
        return Engine.Assets.Png.EncodeRgba(width, height, px);
    }
}
