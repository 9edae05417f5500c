using Shardway.Engine.Rendering;
using Shardway.Engine.Scenes;

namespace Shardway.Engine.Interface;

/// <summary>How an image's fill fraction cuts it.</summary>
public enum FillMethod { None, Horizontal, Vertical }

/// <summary>Horizontal alignment of a text.</summary>
public enum TextAlign { Left, Center, Right }

/// <summary>An interface picture: sprite, colour, fill fraction; it may take pointer input.</summary>
public sealed class Image : Component
{
    /// <summary>The picture (null: a plain rectangle of the colour).</summary>
    public Sprite? sprite;
    /// <summary>Tint and opacity.</summary>
    public Color color = Color.White;
    /// <summary>How <see cref="fillAmount"/> cuts the picture.</summary>
    public FillMethod fillMethod;
    /// <summary>Visible fraction, 0 to 1 (values outside are clamped when drawn).</summary>
    public float fillAmount = 1f;
    /// <summary>Takes pointer input (and blocks it from what lies below).</summary>
    public bool raycastTarget = true;
    /// <summary>Keep the sprite's aspect ratio inside the rectangle.</summary>
    public bool preserveAspect;
    /// <summary>Corner radius in canvas units for a plain rectangle (no sprite); 0 for square corners.</summary>
    public float cornerRadius;
    /// <summary>
    /// The displayed opacity factor the image starts with when it goes live; a picture that fades in
    /// with <see cref="CrossFadeAlpha"/> starts below 1.
    /// </summary>
    public float startAlpha = 1f;

    [NotCopied] private float _fadeFrom = 1f, _fadeTo = 1f;
    [NotCopied] private double _fadeStart, _fadeDuration;
    [NotCopied] private bool _fadeReal;
    [NotCopied] private float _fadeAlpha = 1f;

    /// <summary>
    /// Extra opacity applied over <see cref="color"/> while drawing, set by <see cref="CrossFadeAlpha"/>.
    /// </summary>
    public float DisplayedAlphaFactor => _fadeAlpha;

    /// <inheritdoc />
    protected internal override void OnAttached() => _fadeAlpha = _fadeFrom = _fadeTo = startAlpha;

    /// <summary>Fades the displayed opacity to <paramref name="alpha"/> over <paramref name="seconds"/> (real time when <paramref name="ignoreTimeScale"/>).</summary>
    public void CrossFadeAlpha(float alpha, double seconds, bool ignoreTimeScale)
    {
        _fadeFrom = _fadeAlpha;
        _fadeTo = alpha;
        _fadeReal = ignoreTimeScale;
        _fadeStart = ignoreTimeScale ? Host.Clock.RealTime : Host.Clock.ScaledTime;
        _fadeDuration = Math.Max(0, seconds);
        if (_fadeDuration == 0) _fadeAlpha = alpha;
        else Host.RegisterFade(this);
    }

    /// <summary>Advances the fade; false once it is done.</summary>
    internal bool AdvanceFade()
    {
        double now = _fadeReal ? Host.Clock.RealTime : Host.Clock.ScaledTime;
        double t = _fadeDuration <= 0 ? 1 : Math.Clamp((now - _fadeStart) / _fadeDuration, 0, 1);
        _fadeAlpha = (float)(_fadeFrom + (_fadeTo - _fadeFrom) * t);
        return t < 1;
    }
}

/// <summary>An interface text.</summary>
public sealed class Text : Component
{
    /// <summary>The text shown.</summary>
    public string text = "";
    /// <summary>Font size in canvas units.</summary>
    public float fontSize = 24;
    /// <summary>Colour.</summary>
    public Color color = Color.White;
    /// <summary>Horizontal alignment inside the rectangle.</summary>
    public TextAlign alignment = TextAlign.Center;
    /// <summary>Draw a soft shadow under the glyphs.</summary>
    public bool shadow = true;
    /// <summary>Takes pointer input over its rectangle (when the object has no image).</summary>
    public bool raycastTarget = true;
    /// <summary>Break lines at spaces that would run past the rectangle's width.</summary>
    public bool wrap = true;
}

/// <summary>The root of a 2D interface: lays out its children from a reference resolution.</summary>
public sealed class Canvas : Component
{
    /// <summary>Reference width in canvas units.</summary>
    public float referenceWidth = 1280;
    /// <summary>Reference height in canvas units.</summary>
    public float referenceHeight = 720;
    /// <summary>0: scale with the width, 1: with the height, between: blend (logarithmic).</summary>
    public float match = 0.5f;
    /// <summary>Canvases with a higher order are drawn on top.</summary>
    public int sortOrder;

    /// <inheritdoc />
    protected internal override void OnActivated() => Object.Scene?.Canvases.Add(this);

    /// <inheritdoc />
    protected internal override void OnDeactivated() => Object.Scene?.Canvases.Remove(this);

    /// <inheritdoc />
    protected internal override void OnRemoved() => Object.Scene?.Canvases.Remove(this);
}
