using Morphrun.Engine.Assets;

namespace Morphrun.Engine.Audio;

/// <summary>
/// Plays one clip at a time, at a volume, once or looping. Its state (playing, paused, the play
/// time) advances on game time once per frame whether or not a sound device is there, so the game
/// sees the same thing with and without one; a device, when there is one, follows that state.
/// Disabling the source or deactivating its object stops it.
/// </summary>
public sealed class SoundSource : Component
{
    [Serialized] private SoundClip? clip;
    [Serialized] private float volume = 1f;
    public bool loop;
    /// <summary>Starts playing whenever the source becomes enabled and active.</summary>
    public bool playOnEnable;
    /// <summary>Whether the source is heard at the music volume rather than the effects volume.</summary>
    public bool isMusic;

    private bool playing;
    private bool paused;
    private float time;
    private int playCount;

    public SoundClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            Stop();
            clip = value;
        }
    }

    /// <summary>0 ... 1.</summary>
    public float Volume
    {
        get => volume;
        set => volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Whether the clip is sounding now (not stopped, not finished, not paused).</summary>
    public bool IsPlaying => playing && !paused;

    public bool IsPaused => playing && paused;

    /// <summary>Seconds into the clip (0 when stopped); setting it seeks within the clip.</summary>
    public float Time
    {
        get => time;
        set => time = clip is null ? 0f : Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, clip.Length);
    }

    /// <summary>Counts the calls of <see cref="Play"/> that started the clip; a device restarts its sound when it changes.</summary>
    public int PlayCount => playCount;

    /// <summary>Plays the clip from the start (restarting it when it plays already). Without a clip, or while the source is not live, nothing plays.</summary>
    public void Play()
    {
        if (clip is null || !IsActiveAndEnabled) return;
        playing = true;
        paused = false;
        time = 0f;
        playCount++;
    }

    public void Stop()
    {
        playing = false;
        paused = false;
        time = 0f;
    }

    public void Pause()
    {
        if (playing) paused = true;
    }

    public void UnPause() => paused = false;

    /// <summary>Moves the play time on by <paramref name="seconds"/> of game time; a clip that ends stops or starts over.</summary>
    internal void Advance(float seconds)
    {
        if (!playing || paused || seconds <= 0f) return;
        float length = clip?.Length ?? 0f;
        time += seconds;
        if (time < length) return;
        if (loop && length > 0f) time %= length;
        else Stop();
    }

    protected internal override void OnEngineLiveChanged(bool isLive)
    {
        var world = OwnerOrNull?.World ?? World.CurrentOrNull;
        var system = world?.GetSystem<AudioSystem>();
        if (isLive)
        {
            system?.Add(this);
            if (playOnEnable) Play();
        }
        else
        {
            Stop();
            system?.Remove(this);
        }
    }

    protected internal override void OnEngineDestroy() => World.CurrentOrNull?.FindSystem<AudioSystem>()?.Remove(this);
}
