namespace SnugPack.Engine;

/// <summary>Plays clips from its object. Switched off (disabled or muted) it plays nothing.</summary>
public sealed class AudioSource : Component
{
    /// <summary>The source's own clip, played by <see cref="Play"/>.</summary>
    public AudioClip? Clip;
    public bool Loop;
    public float Volume = 1f;
    public bool Mute;
    public bool PlayOnAwake;

    /// <summary>Music sources are mixed quieter and looped by the host.</summary>
    public bool IsMusic;

    public bool IsPlaying => Owner.Runtime?.Audio.IsPlaying(this) ?? false;

    private bool CanPlay => Owner.Runtime != null && IsActiveAndEnabled && !Mute;

    /// <summary>Plays the source's own clip, replacing what it was playing.</summary>
    public void Play()
    {
        if (Clip == null || !CanPlay) return;
        Runtime.Audio.Play(this, Clip, oneShot: false);
    }

    /// <summary>Plays a clip once on top of whatever the source is playing.</summary>
    public void PlayOneShot(AudioClip? clip)
    {
        if (clip == null || !CanPlay) return;
        Runtime.Audio.Play(this, clip, oneShot: true);
    }

    public void Stop() => Owner.Runtime?.Audio.Stop(this);

    protected internal override void Start()
    {
        if (PlayOnAwake) Play();
    }

    protected internal override void OnDisable() => Owner.Runtime?.Audio.Stop(this);
}
