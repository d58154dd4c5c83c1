using System.Runtime.InteropServices;
using Raylib_cs;
using SnugPack.Engine;

namespace SnugPack.Desktop;

/// <summary>
/// Makes the engine's plays audible through raylib's audio device. One-shots play on their own alias of the clip's
/// sound, so they overlap; a source's own clip replaces what the source played. A looped clip is music: mixed by
/// <see cref="MusicMixer"/> into a stream that <see cref="MusicFeeder"/> keeps full from a thread of its own, so a
/// frame that stalls the main thread cannot starve it; starts, stops, clip changes and the quit fade over
/// <see cref="MusicMixer.FadeSeconds"/>. The music's level is its clip's own (set once, where it is made), not scaled
/// again here. A source's volume and mute apply while it plays. Without a sound device the backend stays silent
/// after one warning line.
/// </summary>
internal sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    /// <summary>The music's sample rate: every looped clip is made at it.</summary>
    public const int MusicRate = 44100;

    /// <summary>
    /// Silence rendered after the quit fade, past the stream's two halves, before the device closes: closing drops
    /// what the device still holds, so the fade has to have been heard first.
    /// </summary>
    private const float QuitDrainSeconds = 0.25f;

    private sealed class Voice
    {
        public required AudioSource Source;
        public Sound Sound;
        public bool IsMusic;
    }

    private readonly Dictionary<AudioClip, Sound> _sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, Voice> _own = new(ReferenceEqualityComparer.Instance);
    private readonly List<Voice> _oneShots = new();
    private readonly Log _log;
    private readonly MusicMixer _mixer = new(MusicRate);
    private readonly MusicFeeder? _feeder;
    private readonly AudioThreadPriority.Outcome _devicePriority;
    private readonly OutputLimiter _limiter = new(MusicRate);
    private readonly AudioCallback<float>? _limit;
    private bool _disposed;

    public RaylibAudioBackend(Log log)
    {
        _log = log;
        AlsaQuiet.Install();
        var before = AudioThreadPriority.Threads();
        Raylib.InitAudioDevice();
        IsSilent = !Raylib.IsAudioDeviceReady();
        if (IsSilent)
        {
            _log.Warning("Audio: no sound device; the game runs silently");
            return;
        }
        // The device's own threads are the ones its start made (named as this thread, unlike the runtime's workers).
        var device = AudioThreadPriority.Threads().Except(before).Where(AudioThreadPriority.NamedAsThisThread).ToArray();
        _devicePriority = AudioThreadPriority.RaiseThreads(device);
        // Clips that coincide (a win: the last item's sound, the win's, the music) could add up past −1 dBFS.
        _limit = _limiter.Process;
        Raylib.AttachAudioMixedProcessor(_limit);
        _feeder = new MusicFeeder(_mixer) { Unpaced = () => AudioThreadPriority.Lower(device) };
        if (!_feeder.IsOpen) _log.Error("Audio: the music stream could not be opened; the game plays without music");
        _log.Info("Audio: sound device ready");
    }

    /// <summary>True when there is no sound device: every call is then a no-op.</summary>
    public bool IsSilent { get; }

    /// <summary>Voices sounding now (own clips and one-shots).</summary>
    public int ActiveVoices => _own.Count + _oneShots.Count;

    /// <summary>The music's mixer, which the feeder's thread renders.</summary>
    internal MusicMixer Music => _mixer;

    public void Play(in AudioPlay play)
    {
        if (IsSilent || _disposed) return;
        if (play.Clip.Samples.Length == 0) return;
        var voice = new Voice { Source = play.Source };
        if (play.Loop)
        {
            if (play.Clip.SampleRate != MusicRate)
            {
                _log.Error($"Audio: looped clip \"{play.Clip.Name}\" is at {play.Clip.SampleRate} Hz; music plays at {MusicRate} Hz only");
                return;
            }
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
        if (voice.IsMusic)
        {
            _log.Debug($"Audio: music \"{play.Clip.Name}\" starts");
            _mixer.Start(play.Source, play.Clip.Samples, Gain(play.Source, play.Volume));
        }
        else
        {
            ApplyVolume(voice, play.Volume);
            Raylib.PlaySound(voice.Sound);
        }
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

    /// <summary>
    /// Once per frame, last: follows volume and mute changes, frees finished voices and hands the frame's music
    /// changes to the feeder. The music needs no feeding.
    /// </summary>
    public void Update()
    {
        if (IsSilent || _disposed) return;
        foreach (var v in _own.Values) ApplyVolume(v, v.Source.Volume);
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            var v = _oneShots[i];
            if (Playing(v)) { ApplyVolume(v, v.Source.Volume); continue; }
            Release(v);
            _oneShots.RemoveAt(i);
        }
        _mixer.Commit();
    }

    private bool Playing(Voice v) => v.IsMusic ? _mixer.IsPlaying(v.Source) : Raylib.IsSoundPlaying(v.Sound);

    private static float Gain(AudioSource s, float volume) => s.Mute || !s.IsActiveAndEnabled ? 0f : Math.Clamp(volume, 0f, 1f);

    private void ApplyVolume(Voice v, float volume)
    {
        var gain = Gain(v.Source, volume);
        if (v.IsMusic) _mixer.SetVolume(v.Source, gain);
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

    private void Release(Voice v)
    {
        if (v.IsMusic)
        {
            _mixer.Stop(v.Source);
            return;
        }
        Raylib.StopSound(v.Sound);
        Raylib.UnloadSoundAlias(v.Sound);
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
        FadeOutMusic();
        if (_feeder != null)
        {
            var (refills, gap) = _feeder.Refills;
            _log.Debug(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"Audio: the music was fed {refills} times, at most {gap:0.0} ms apart ({MusicFeeder.HalfFrames * 1000.0 / MusicRate:0} ms a half); the feeder's priority {_feeder.Priority}, the device's {_devicePriority}{(_feeder.PlaysInRealTime ? "" : ", both ordinary again: the output does not play in real time")}"));
            if (!_feeder.Close())
            {
                // Closing the device under the feeder's thread would crash the exit; the system reclaims it instead.
                _log.Warning("Audio: the music feeder did not stop within 10 s; the sound device is left open at exit");
                return;
            }
        }
        foreach (var s in _sounds.Values) Raylib.UnloadSound(s);
        _sounds.Clear();
        if (_limit != null)
        {
            Raylib.DetachAudioMixedProcessor(_limit);
            var (blocks, lowest) = _limiter.Held;
            _log.Debug(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"Audio: the output limiter held the peaks of {blocks} blocks{(blocks > 0 ? $", by {-20 * Math.Log10(lowest):0.0} dB at most" : "")}"));
        }
        Raylib.CloseAudioDevice();
    }

    /// <summary>On quit: the music fades, and the device plays the fade out before it closes (at most two seconds).</summary>
    private void FadeOutMusic()
    {
        if (_feeder is not { IsOpen: true }) return;
        _mixer.StopAll();
        _mixer.Commit();
        long drain = 2 * MusicFeeder.HalfFrames + (long)(QuitDrainSeconds * MusicRate);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (_mixer.QuietFrames < drain && clock.ElapsedMilliseconds < 2000) Thread.Sleep(5);
    }
}
