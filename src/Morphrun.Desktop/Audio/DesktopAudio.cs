using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Morphrun.Engine;
using Morphrun.Engine.Assets;
using Morphrun.Engine.Audio;
using Raylib_cs;

namespace Morphrun.Desktop.Audio;

/// <summary>
/// Plays the world's audio sources through Raylib's audio device: each clip is uploaded once, each
/// source gets its own voice of it, and after every frame the voices follow the sources (started
/// anew when a source played again, stopped, paused, volume, looping). The device pauses while
/// game time stands still. Without a device nothing plays and nothing fails.
/// </summary>
internal sealed unsafe class DesktopAudio : IDisposable
{
    private enum VoiceState { Stopped, Playing, Paused }

    private sealed class Voice
    {
        public SoundClip? Clip;
        public Sound Sound;
        public int PlayCount;
        public VoiceState State;
        public bool Seen;
    }

    private readonly bool ready;
    private readonly ConditionalWeakTable<SoundClip, StrongBox<Sound>> clips = [];
    private readonly List<Sound> loadedClips = [];
    private readonly Dictionary<SoundSource, Voice> voices = [];
    private readonly List<SoundSource> gone = [];

    public DesktopAudio(bool enabled)
    {
        if (!enabled) return;
        QuietSoundSystemErrors();
        // A machine without a sound card gets the line below, not the library's own warnings about it.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(WindowHost.LibraryLogLevel);
        ready = Raylib.IsAudioDeviceReady();
        if (!ready) Log.Warning("No sound device: the game runs silent");
        else ResourceStore.Unloaded += Forget;
    }

    /// <summary>
    /// Linux's sound library prints each failed lookup of a missing card on standard error itself,
    /// some thirty lines when there is none; its error handler is replaced by one that drops them.
    /// The library is held loaded, so the handler stays for whoever opens it next.
    /// </summary>
    private static void QuietSoundSystemErrors()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var library)) return;
        if (!NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var setHandler)) return;
        ((delegate* unmanaged<delegate* unmanaged<byte*, int, byte*, int, byte*, void>, int>)setHandler)(&DropSoundSystemError);
    }

    // The handler is variadic in C; the fixed arguments come first in the same registers, and the rest are not read.
    [UnmanagedCallersOnly]
    private static void DropSoundSystemError(byte* file, int line, byte* function, int error, byte* format) { }

    public bool IsReady => ready;

    /// <summary>Makes the device follow the sources; call once after each frame.</summary>
    public void Sync(World world)
    {
        if (!ready) return;
        bool frozen = world.TimeScale <= 0f;
        foreach (var v in voices.Values) v.Seen = false;
        var mix = world.GetSystem<AudioSystem>();
        var sources = mix.Sources;
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (!voices.TryGetValue(s, out var v)) voices[s] = v = new Voice { PlayCount = s.PlayCount };
            v.Seen = true;
            Follow(s, v, frozen, mix);
        }
        gone.Clear();
        foreach (var (s, v) in voices)
            if (!v.Seen) gone.Add(s);
        foreach (var s in gone)
        {
            Release(voices[s]);
            voices.Remove(s);
        }
    }

    private void Follow(SoundSource s, Voice v, bool frozen, AudioSystem mix)
    {
        if (!ReferenceEquals(v.Clip, s.Clip))
        {
            Release(v);
            v.Clip = s.Clip;
            if (v.Clip is not null) v.Sound = Raylib.LoadSoundAlias(SoundOf(v.Clip));
        }
        if (v.Clip is null) return;
        Raylib.SetSoundVolume(v.Sound, mix.HeardVolume(s));

        if (!s.IsPlaying && !s.IsPaused)
        {
            if (v.State != VoiceState.Stopped) Raylib.StopSound(v.Sound);
            v.State = VoiceState.Stopped;
            v.PlayCount = s.PlayCount;
            return;
        }
        if (s.PlayCount != v.PlayCount)
        {
            // Played again: start over from the beginning.
            Raylib.StopSound(v.Sound);
            Raylib.PlaySound(v.Sound);
            v.PlayCount = s.PlayCount;
            v.State = VoiceState.Playing;
        }
        bool hold = s.IsPaused || frozen;
        if (hold && v.State == VoiceState.Playing)
        {
            Raylib.PauseSound(v.Sound);
            v.State = VoiceState.Paused;
        }
        else if (!hold && v.State == VoiceState.Paused)
        {
            Raylib.ResumeSound(v.Sound);
            v.State = VoiceState.Playing;
        }
        else if (!hold && v.State == VoiceState.Stopped)
        {
            Raylib.PlaySound(v.Sound);
            v.State = VoiceState.Playing;
        }
        else if (v.State == VoiceState.Playing && !Raylib.IsSoundPlaying(v.Sound) && s.loop)
        {
            // The device reached the end of a looping clip: go round again.
            Raylib.PlaySound(v.Sound);
        }
    }

    private Sound SoundOf(SoundClip clip)
    {
        if (clips.TryGetValue(clip, out var box)) return box.Value;
        Sound sound;
        fixed (short* data = clip.Data)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples,
                SampleRate = (uint)clip.Frequency,
                SampleSize = 16,
                Channels = (uint)clip.Channels,
                Data = data,
            };
            sound = Raylib.LoadSoundFromWave(wave);
        }
        clips.Add(clip, new StrongBox<Sound>(sound));
        loadedClips.Add(sound);
        return sound;
    }

    private static void Release(Voice v)
    {
        if (v.Clip is null) return;
        Raylib.StopSound(v.Sound);
        Raylib.UnloadSoundAlias(v.Sound);
        v.Clip = null;
        v.State = VoiceState.Stopped;
    }

    /// <summary>
    /// Frees the device's copies of clips the resource store let go of. A clip a voice still plays
    /// keeps its copy (its voices share the samples), until the device closes.
    /// </summary>
    private void Forget(IReadOnlyList<Asset> gone)
    {
        foreach (var asset in gone)
        {
            if (asset is not SoundClip clip || !clips.TryGetValue(clip, out var box)) continue;
            bool playing = false;
            foreach (var v in voices.Values) playing |= ReferenceEquals(v.Clip, clip);
            if (playing) continue;
            Raylib.UnloadSound(box.Value);
            loadedClips.Remove(box.Value);
            clips.Remove(clip);
        }
    }

    public void Dispose()
    {
        if (!ready) return;
        ResourceStore.Unloaded -= Forget;
        foreach (var v in voices.Values) Release(v);
        voices.Clear();
        foreach (var s in loadedClips) Raylib.UnloadSound(s);
        loadedClips.Clear();
        Raylib.CloseAudioDevice();
    }
}
