/*
 * Checks which calls on an AudioSource are recorded in the runtime's Plays list and when IsPlaying
 * turns false. No sound has to be heard: the list and the stepped clock are the evidence.
 */
using SnugPack.Engine;

namespace SnugPack.Engine.Tests.Audio;

public class AudioSourceTests
{
    [Fact]
    public void Plays_are_recorded_and_a_switched_off_source_plays_nothing()
    {
        using var rt = new Runtime();
        var click = new AudioClip("click", new float[4410]);
        var music = new AudioClip("music", new float[44100]);
        var src = rt.Add(new SceneObject("s")).AddComponent<AudioSource>();
        src.Clip = music;
        src.Loop = true;

        src.PlayOneShot(click);
        src.Play();
        Assert.True(src.IsPlaying);
        src.Mute = true;
        src.PlayOneShot(click);
        src.Mute = false;
        src.Enabled = false; // also stops the looping clip
        src.PlayOneShot(click);
        Assert.False(src.IsPlaying);

        // Of the three PlayOneShot calls only the first is recorded, as the second came while
        // muted and the third while disabled. Play adds the looping entry.
        Assert.Equal(new[] { ("click", true, false), ("music", false, true) },
            rt.Audio.Plays.Select(p => (p.Clip.Name, p.OneShot, p.Loop)));
    }

    [Fact]
    public void A_clip_played_once_stops_counting_as_playing_after_its_length()
    {
        using var rt = new Runtime();
        var src = rt.Add(new SceneObject("s")).AddComponent<AudioSource>();
        src.Clip = new AudioClip("short", new float[22050]); // 0.5 s
        rt.Step(0.1f);
        src.Play();
        Assert.True(src.IsPlaying);
        // Seven steps of 0.1 s give 0.7 s, past the clip's half second; the clock moves only
        // through Step.
        for (int i = 0; i < 7; i++) rt.Step(0.1f);
        Assert.False(src.IsPlaying);
    }
}
