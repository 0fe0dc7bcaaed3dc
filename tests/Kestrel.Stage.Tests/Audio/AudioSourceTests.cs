/*
 * Checks what an AudioSource passes to the recording backend: loops follow later volume changes,
 * one-shots keep the volume they started with, and deactivating the object stops its sound.
 */
namespace Kestrel.Stage.Tests;

public class AudioSourceTests
{
    /// <summary>
    /// Silent clip with 1000 samples per second, so 0.1 seconds gives 100 samples.
    /// </summary>
    private static AudioClip Tone(string name, double seconds) => new(name, 1, 1000, new float[(int)(1000 * seconds)]);

    [Fact]
    public void One_shots_and_looping_music_reach_the_backend_with_their_volumes_and_stop_with_the_source()
    {
        using var t = new StageTestHost();
        var obj = t.Create("table");
        var music = obj.AddComponent<AudioSource>();
        music.Clip = Tone("bgm", 2);
        music.Loop = true;
        music.Volume = 0.8f;
        music.Play();
        var tick = Tone("tick", 0.1);
        music.PlayOneShot(tick, 0.5f);
        t.Host.Audio.MasterVolume = 0.5f;

        var (clip, volume) = Assert.Single(t.Backend.Loops).Value;
        Assert.Equal("bgm", clip.Name);
        // 0.8 x 0.5: the master volume was changed after Play and still reaches the running loop.
        Assert.Equal(0.4f, volume, 4);
        // Also 0.4, but from 0.8 x 0.5 of the call itself; applying the later master volume would
        // give 0.2.
        Assert.Equal([("tick", 0.4f)], t.Backend.Played.Select(p => (p.Clip.Name, MathF.Round(p.Volume, 4))));
        Assert.True(music.IsPlaying);

        var once = obj.AddComponent<AudioSource>();
        once.Clip = tick;
        once.Play();
        Assert.True(once.IsPlaying);
        // Goes past the end of the 0.1 second clip.
        t.Advance(0.2);
        Assert.False(once.IsPlaying);

        obj.SetActive(false);
        Assert.Empty(t.Backend.Loops);
        Assert.False(music.IsPlaying);
        Assert.False(t.Host.Audio.HasDevice);
    }
}
