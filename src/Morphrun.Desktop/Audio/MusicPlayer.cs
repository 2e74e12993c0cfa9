using Morphrun.Engine;
using Morphrun.Engine.Assets;
using Morphrun.Engine.Audio;

namespace Morphrun.Desktop.Audio;

/// <summary>
/// Plays the music loop of the level's environment ("Music/" + its name) and cross-fades to the
/// next one when a level of another environment is loaded; a reload of the same environment lets
/// the loop play on. Two looping music sources on an object that survives scene loads take turns.
/// Checked every frame (the environment is read once per level), faded on game time, so pausing
/// holds the fade with the sounds. A loop is a minute of stereo, tens of milliseconds to decode:
/// with <see cref="ReadOnWorker"/> (the window's) it is read and decoded on a worker thread and the
/// fade starts in the frame after it is ready, so no frame waits for it.
/// </summary>
public sealed class MusicPlayer : Behaviour
{
    public const string Folder = "Music/";

    /// <summary>Seconds of a cross-fade.</summary>
    public float FadeSeconds { get; set; } = 2f;

    /// <summary>The current level's environment name, or null while none is known; set by the host.</summary>
    public Func<string?> Environment { get; set; } = () => null;

    /// <summary>Whether a new loop is read on a worker thread (false: at once, in the frame that wants it).</summary>
    public bool ReadOnWorker { get; set; }

    private SoundSource a = null!, b = null!;
    private SoundSource? current, fadingOut;
    private string? playing;
    private string? refused;
    private float fade = 1f;
    private Task? reading;
    private string? readingFor;

    /// <summary>The environment whose loop is playing (or fading in), or null.</summary>
    public string? Playing => playing;
    public SoundSource? Current => current;

    public static MusicPlayer Install(Func<string?> environment, bool readOnWorker = false)
    {
        var o = new SceneObject("Desktop Music");
        SceneObject.KeepAcrossLoads(o);
        var m = o.AddComponent<MusicPlayer>();
        m.Environment = environment;
        m.ReadOnWorker = readOnWorker;
        return m;
    }

    protected override void OnCreate()
    {
        a = Source();
        b = Source();
    }

    private SoundSource Source()
    {
        var s = SceneObject.AddComponent<SoundSource>();
        s.isMusic = true;
        s.loop = true;
        s.Volume = 0f;
        return s;
    }

    protected override void OnUpdate()
    {
        var env = Environment();
        if (reading is { IsCompleted: true })
        {
            // Read (or failed, which the load in Switch says): the loop is in the store's cache now.
            var ready = readingFor;
            reading = null;
            readingFor = null;
            if (env is not null && ready == env) Switch(env);
        }
        if (reading is null && env is not null && env != playing && env != refused)
        {
            if (ReadOnWorker)
            {
                readingFor = env;
                var path = Folder + env;
                reading = Task.Run(() => ResourceStore.Prefetch([path]));
            }
            else Switch(env);
        }
        if (fade < 1f)
        {
            fade = FadeSeconds <= 0f ? 1f : Math.Min(1f, fade + Time.DeltaTime / FadeSeconds);
            if (current is not null) current.Volume = fade;
            if (fadingOut is not null)
            {
                fadingOut.Volume = 1f - fade;
                if (fade >= 1f)
                {
                    fadingOut.Stop();
                    fadingOut = null;
                }
            }
        }
    }

    private void Switch(string env)
    {
        var clip = ResourceStore.Load<SoundClip>(Folder + env);
        if (clip is null)
        {
            refused = env;   // said once, not every frame
            Log.Warning($"Music: no loop \"{Folder}{env}\" for the environment \"{env}\"; the music stays as it is");
            return;
        }
        refused = null;
        var next = ReferenceEquals(current, a) ? b : a;
        if (fadingOut is not null && !ReferenceEquals(fadingOut, next)) fadingOut.Stop();
        fadingOut = current;
        current = next;
        playing = env;
        current.Clip = clip;
        current.Volume = 0f;
        current.Play();
        fade = 0f;
    }
}
