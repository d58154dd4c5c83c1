using System.Runtime.InteropServices;
using Raylib_cs;
using SnugPack.Engine;

namespace SnugPack.Desktop;

/// <summary>
/// Makes the engine's plays audible through raylib's audio device. One-shots play on their own alias of the clip's
/// sound, so they overlap; a source's own clip replaces what the source played; a looped clip streams as music, so
/// the loop point is seamless. The music's level is its clip's own (set once, where it is made), not scaled again
/// here. A source's volume and mute apply while it plays. Streams hold <see cref="StreamFrames"/> frames, so the
/// music plays on through a frame that takes up to ~90 ms (streams are refilled once a frame). Without a sound
/// device the backend stays silent after one warning line.
/// </summary>
internal sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    /// <summary>Frames of a stream's buffer: 4096 at 44.1 kHz are 93 ms (raylib's default covers ~50 ms at 60 Hz).</summary>
    public const int StreamFrames = 4096;

    private sealed class Voice
    {
        public required AudioSource Source;
        public Sound Sound;
        public Music Music;
        public bool IsMusic;
        public void* MusicData;
    }

    private readonly Dictionary<AudioClip, Sound> _sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, Voice> _own = new(ReferenceEqualityComparer.Instance);
    private readonly List<Voice> _oneShots = new();
    private readonly Log _log;
    private bool _disposed;

    public RaylibAudioBackend(Log log)
    {
        _log = log;
        AlsaQuiet.Install();
        Raylib.InitAudioDevice();
        Raylib.SetAudioStreamBufferSizeDefault(StreamFrames);
        IsSilent = !Raylib.IsAudioDeviceReady();
        if (IsSilent) _log.Warning("Audio: no sound device; the game runs silently");
        else _log.Info("Audio: sound device ready");
    }

    /// <summary>True when there is no sound device: every call is then a no-op.</summary>
    public bool IsSilent { get; }

    /// <summary>Voices sounding now (own clips and one-shots).</summary>
    public int ActiveVoices => _own.Count + _oneShots.Count;

    public void Play(in AudioPlay play)
    {
        if (IsSilent || _disposed) return;
        if (play.Clip.Samples.Length == 0) return;
        var voice = new Voice { Source = play.Source };
        if (play.Loop)
        {
            if (!OpenMusic(play.Clip, voice)) return;
            voice.IsMusic = true;
        }
        else
        {
            var baseSound = SoundOf(play.Clip);
            if (!Raylib.IsSoundValid(baseSound)) return;
            voice.Sound = Raylib.LoadSoundAlias(baseSound);
        }

        if (play.OneShot) _oneShots.Add(voice);
        else
        {
            if (_own.Remove(play.Source, out var previous)) Release(previous);
            _own[play.Source] = voice;
        }
        ApplyVolume(voice, play.Volume);
        if (voice.IsMusic) Raylib.PlayMusicStream(voice.Music);
        else Raylib.PlaySound(voice.Sound);
    }

    public void Stop(AudioSource source)
    {
        if (IsSilent || _disposed) return;
        if (_own.Remove(source, out var v)) Release(v);
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            if (_oneShots[i].Source != source) continue;
            Release(_oneShots[i]);
            _oneShots.RemoveAt(i);
        }
    }

    public bool IsPlaying(AudioSource source)
    {
        if (IsSilent || _disposed || !_own.TryGetValue(source, out var v)) return false;
        return Playing(v);
    }

    /// <summary>Once per frame: feeds the music streams, follows volume and mute changes, frees finished voices.</summary>
    public void Update()
    {
        if (IsSilent || _disposed) return;
        foreach (var v in _own.Values)
        {
            ApplyVolume(v, v.Source.Volume);
            if (v.IsMusic) Raylib.UpdateMusicStream(v.Music);
        }
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            var v = _oneShots[i];
            if (Playing(v)) { ApplyVolume(v, v.Source.Volume); continue; }
            Release(v);
            _oneShots.RemoveAt(i);
        }
    }

    private static bool Playing(Voice v) => v.IsMusic ? Raylib.IsMusicStreamPlaying(v.Music) : Raylib.IsSoundPlaying(v.Sound);

    private static void ApplyVolume(Voice v, float volume)
    {
        var s = v.Source;
        float gain = s.Mute || !s.IsActiveAndEnabled ? 0f : Math.Clamp(volume, 0f, 1f);
        if (v.IsMusic) Raylib.SetMusicVolume(v.Music, gain);
        else Raylib.SetSoundVolume(v.Sound, gain);
    }

    private Sound SoundOf(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out var s)) return s;
        var pcm = WaveFormat.ToPcm16(clip.Samples);
        fixed (short* p = pcm)
        {
            // LoadSoundFromWave copies the samples into the device's buffer.
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = p };
            s = Raylib.LoadSoundFromWave(wave);
        }
        if (!Raylib.IsSoundValid(s)) _log.Error($"Audio: clip \"{clip.Name}\" could not be loaded");
        _sounds[clip] = s;
        return s;
    }

    private bool OpenMusic(AudioClip clip, Voice voice)
    {
        // The stream reads from this memory while it plays, so it lives outside the managed heap until release.
        int length = WaveFormat.WavLength(clip.Samples.Length);
        var data = NativeMemory.Alloc((nuint)length);
        WaveFormat.WriteWav(clip.Samples, clip.SampleRate, new Span<byte>(data, length));
        var ext = ".wav"u8;
        Music music;
        fixed (byte* e = ext)
        {
            var extZ = stackalloc sbyte[5];
            for (int i = 0; i < 4; i++) extZ[i] = (sbyte)e[i];
            extZ[4] = 0;
            music = Raylib.LoadMusicStreamFromMemory(extZ, (byte*)data, length);
        }
        if (!Raylib.IsMusicValid(music))
        {
            NativeMemory.Free(data);
            _log.Error($"Audio: looped clip \"{clip.Name}\" could not be streamed");
            return false;
        }
        music.Looping = true;
        voice.Music = music;
        voice.MusicData = data;
        return true;
    }

    private static void Release(Voice v)
    {
        if (v.IsMusic)
        {
            Raylib.StopMusicStream(v.Music);
            Raylib.UnloadMusicStream(v.Music);
            NativeMemory.Free(v.MusicData);
            v.MusicData = null;
        }
        else
        {
            Raylib.StopSound(v.Sound);
            Raylib.UnloadSoundAlias(v.Sound);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (IsSilent) return;
        foreach (var v in _own.Values) Release(v);
        foreach (var v in _oneShots) Release(v);
        _own.Clear();
        _oneShots.Clear();
        foreach (var s in _sounds.Values) Raylib.UnloadSound(s);
        _sounds.Clear();
        Raylib.CloseAudioDevice();
    }
}
