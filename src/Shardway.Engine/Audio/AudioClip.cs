namespace Shardway.Engine.Audio;

/// <summary>A sound of the asset catalogue: a WAV or OGG file under content/sounds.</summary>
public sealed class AudioClip
{
    /// <summary>Creates a clip record.</summary>
    public AudioClip(string name, string filePath, double lengthSeconds)
    {
        Name = name;
        FilePath = filePath;
        Length = lengthSeconds;
    }

    /// <summary>The catalogue name.</summary>
    public string Name { get; }
    /// <summary>Absolute path of the sound file.</summary>
    public string FilePath { get; }
    /// <summary>Length in seconds at pitch 1.</summary>
    public double Length { get; }

    /// <inheritdoc />
    public override string ToString() => Name;
}
