namespace Shardway.SoundGen;

/// <summary>How a sound is finished and checked.</summary>
internal enum SoundKind
{
    /// <summary>A one-shot with a plain and an echo file.</summary>
    EffectWithEcho,

    /// <summary>A one-shot, plain file only.</summary>
    Effect,

    /// <summary>A seamless loop (valve hum).</summary>
    EffectLoop,

    /// <summary>A seamless music loop.</summary>
    Music,
}
