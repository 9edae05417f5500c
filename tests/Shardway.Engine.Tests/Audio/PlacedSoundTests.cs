/*
 * Checks how a sound source with a place in the scene is panned and faded. The theory builds a
 * headless host with a camera at the origin and one source, then compares what `Placement` returns
 * with what reaches the audio output, first for a one-shot and then for the source's own clip
 * after the object has moved. `Recorder` stands in for the audio device and keeps the last volume
 * and pan per voice; `Near` compares such pairs with a tolerance.
 */
using System.Numerics;
using Shardway.Engine.Audio;
using Shardway.Engine.Hosting;
using Shardway.Engine.Rendering;
using Shardway.Engine.Scenes;

namespace Shardway.Engine.Tests.Audio;

public class PlacedSoundTests
{
    /// <summary>
    /// `Voices` holds the latest state by source id, and `OneShots` grows by one entry per call.
    /// `SetPan` and `Update` each replace one half of the pair and carry the other over, so they
    /// need an earlier `Play` for that id; without it the dictionary lookup throws.
    /// </summary>
    private sealed class Recorder : IAudioOutput
    {
        public readonly List<(float Volume, float Pan)> OneShots = new();
        public readonly Dictionary<int, (float Volume, float Pan)> Voices = new();
        public void Play(int sourceId, AudioClip clip, float volume, float pitch, bool loop) => Voices[sourceId] = (volume, 0f);
        public void PlayOneShot(AudioClip clip, float volume, float pitch) => OneShots.Add((volume, 0f));
        public void PlayOneShot(AudioClip clip, float volume, float pitch, float pan) => OneShots.Add((volume, pan));
        public void SetPan(int sourceId, float pan) => Voices[sourceId] = (Voices[sourceId].Volume, pan);
        public void Stop(int sourceId) => Voices.Remove(sourceId);
        public void Update(int sourceId, float volume, float pitch) => Voices[sourceId] = (volume, Voices[sourceId].Pan);
        public bool? IsPlaying(int sourceId) => Voices.ContainsKey(sourceId);
        public void SetListenerVolume(float volume) { }
        public void SetPaused(bool paused) { }
        public void Tick() { }
    }

    private static readonly AudioClip Clip = new("bang", "bang.wav", 1.0);

    // Camera at the origin looking down +Z (60 degrees tall, 16:9), sources placed around it.
    [Theory]
    [InlineData(0f, 0f, 8f, 1f, 0f)]            // ahead, near: full, centred
    [InlineData(-6f, 0f, 20f, 0.648f, -0.234f)] // left of centre on screen, 21 away
    [InlineData(6f, 0f, 20f, 0.648f, 0.234f)]   // right
    [InlineData(0f, 0f, 50f, 0.333f, 0f)]       // far: 1 / (1 + 40 / 20)
    [InlineData(30f, 0f, 10f, 0.481f, 0.8f)]    // off the screen's edge: held short of one ear
    [InlineData(-3f, 0f, -4f, 1f, -0.8f)]       // behind, on the left
    public void A_placed_source_pans_by_its_place_on_screen_and_fades_with_distance(float x, float y, float z, float gain, float pan)
    {
        // The expected gains fit 1 / (1 + (d - 10) / 20) beyond a distance of 10: (-6, 0, 20) is
        // 20.88 away, giving 1 / 1.544 = 0.648. Its pan is 0.8 times the place on screen: -6 / (20
        // * tan 30° * 16 / 9) = -0.292, giving -0.234.
        var output = new Recorder();
        using var host = new GameHost(new HostOptions { Headless = true, AudioOutput = output });
        var scene = host.CreateScene("placed");
        var cam = new SceneObject("Main Camera");
        cam.AddComponent<Camera>().fieldOfView = 60;
        scene.AddObject(cam);
        var emitter = new SceneObject("Bang");
        emitter.Transform.LocalPosition = new Vector3(x, y, z);
        var source = emitter.AddComponent<AudioSource>();
        source.spatialBlend = 1;
        source.clip = Clip;
        scene.AddObject(emitter);
        host.RunScene(scene);
        host.Step();

        var (g, p) = source.Placement();
        Assert.Equal(gain, g, 2);
        Assert.Equal(pan, p, 2);
        source.PlayOneShot(Clip);
        Assert.Equal((gain, pan), (output.OneShots[^1].Volume, output.OneShots[^1].Pan), new Near());

        // Its own clip too, and the place follows the object while it plays.
        source.Play();
        // Mirroring x keeps the distance, so the gain must stay the same while the pan changes
        // sign.
        emitter.Transform.LocalPosition = new Vector3(-x, y, z);
        host.Step();
        // `Single` also proves that the one-shot opened no voice.
        var voice = output.Voices.Single().Value;
        Assert.Equal((gain, -pan), (voice.Volume, voice.Pan), new Near());

        // Not placed: heard as set.
        source.spatialBlend = 0;
        Assert.Equal((1f, 0f), source.Placement());
    }

    private sealed class Near : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) < 0.01f && MathF.Abs(a.Item2 - b.Item2) < 0.01f;
        /// <summary>
        /// Equality within a tolerance is not transitive, so a constant is the one hash that cannot
        /// separate two pairs that `Equals` accepts.
        /// </summary>
        public int GetHashCode((float, float) v) => 0;
    }
}
