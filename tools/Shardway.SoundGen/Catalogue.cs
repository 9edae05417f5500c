namespace Shardway.SoundGen;

/// <summary>Every effect and interface sound the game loads, by file name (the music is <see cref="Tracks"/>).</summary>
internal static class Catalogue
{
    // One-shots share one momentary loudness (a sharp one that would peak too high stops at the ceiling). The hum
    // is a steady tone that the valve plays for long stretches, so it sits well under the music.
    private const double EffectLoudness = -14;
    private const double HumLoudness = -30;

    public static IEnumerable<SoundEntry> All()
    {
        for (int v = 1; v <= 3; v++)
        {
            int variant = v;
            yield return Echoed($"crash_pyramid_{v}", () => Effects.CrashPyramid(variant));
        }
        for (int v = 1; v <= 3; v++)
        {
            int variant = v;
            yield return Echoed($"explosion_{v}", () => Effects.Explosion(variant));
        }
        yield return Echoed("lose_pyramid", Effects.LosePyramid);
        yield return Echoed("camera_collision", Effects.CameraCollision);
        yield return Echoed("time_up", Effects.TimeUp);
        yield return Echoed("slab", Effects.Slab);
        yield return Echoed("slab_cube", Effects.SlabCube);
        yield return Echoed("collision_end", Effects.CollisionEnd);
        yield return Echoed("less_time", Effects.LessTime);
        yield return Echoed("pod", Effects.Pod);

        yield return Plain("finish", InterfaceSounds.Finish);
        yield return Plain("button_pause", InterfaceSounds.ButtonPause);
        yield return Plain("button_click", InterfaceSounds.ButtonClick);
        yield return Plain("level_click", InterfaceSounds.LevelClick);
        yield return Plain("signal", InterfaceSounds.Signal);
        yield return Plain("load_whoosh", InterfaceSounds.LoadWhoosh);
        yield return new SoundEntry("valve_hum", InterfaceSounds.Rate, SoundKind.EffectLoop, HumLoudness, InterfaceSounds.ValveHum);
    }

    private static SoundEntry Echoed(string name, Func<double[]> make) =>
        new(name, Effects.Rate, SoundKind.EffectWithEcho, EffectLoudness, make);

    private static SoundEntry Plain(string name, Func<double[]> make) =>
        new(name, InterfaceSounds.Rate, SoundKind.Effect, EffectLoudness, make);
}
