namespace Shardway.Engine.Animation;

/// <summary>What a clip does at its end.</summary>
public enum ClipWrap
{
    /// <summary>Play once, then stop (the last values stay).</summary>
    Once,
    /// <summary>Start again from the beginning.</summary>
    Loop,
    /// <summary>Keep playing, holding the last values.</summary>
    Hold,
}

/// <summary>
/// One animated property: an object path relative to the player's object ("" for itself), a property
/// name (see <see cref="AnimationProperties"/>) and its curve.
/// </summary>
public sealed record ClipBinding(string Path, string Property, Curve Curve);

/// <summary>A named animation: curves bound to properties of an object and its children.</summary>
public sealed class AnimationClip
{
    /// <summary>Creates a clip.</summary>
    public AnimationClip(string name, IReadOnlyList<ClipBinding> bindings, ClipWrap wrap = ClipWrap.Once, float? length = null)
    {
        Name = name;
        Bindings = bindings;
        Wrap = wrap;
        Length = length ?? (bindings.Count == 0 ? 0 : bindings.Max(b => b.Curve.Keys.Length == 0 ? 0 : b.Curve.Keys[^1].Time));
    }

    /// <summary>The clip's name (what the game plays it by).</summary>
    public string Name { get; }
    /// <summary>The animated properties.</summary>
    public IReadOnlyList<ClipBinding> Bindings { get; }
    /// <summary>End behaviour.</summary>
    public ClipWrap Wrap { get; }
    /// <summary>Length in seconds.</summary>
    public float Length { get; }

    /// <inheritdoc />
    public override string ToString() => Name;
}

/// <summary>Names of the properties a clip can animate.</summary>
public static partial class AnimationProperties
{
    /// <summary>Every supported property name.</summary>
    public static readonly string[] All =
    {
        "localPosition.x", "localPosition.y", "localPosition.z",
        "localEulerAngles.x", "localEulerAngles.y", "localEulerAngles.z",
        "localScale.x", "localScale.y", "localScale.z",
        "active",
        "Image.color.r", "Image.color.g", "Image.color.b", "Image.color.a", "Image.fillAmount",
        "Text.color.r", "Text.color.g", "Text.color.b", "Text.color.a", "Text.fontSize",
        "SpriteRenderer.color.r", "SpriteRenderer.color.g", "SpriteRenderer.color.b", "SpriteRenderer.color.a",
        "MeshRenderer.color.r", "MeshRenderer.color.g", "MeshRenderer.color.b", "MeshRenderer.color.a",
        "UIRect.anchoredPosition.x", "UIRect.anchoredPosition.y", "UIRect.sizeDelta.x", "UIRect.sizeDelta.y",
    };
}
