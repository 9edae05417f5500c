using Shardway.Engine.Rendering;
using Shardway.Engine.Scenes;
using Image = Shardway.Engine.Interface.Image;
using Text = Shardway.Engine.Interface.Text;

namespace Shardway.Game.Interface;

/// <summary>
/// A few words under a tutorial hint: the caption of whichever hint picture the image shows now, faded
/// with the picture, so each hint says what it means.
/// </summary>
public sealed class HintCaption : Behaviour
{
    /// <summary>The hint image whose picture and opacity the caption follows.</summary>
    public Image? Hint;
    /// <summary>The hint pictures.</summary>
    public Sprite[] Sprites = Array.Empty<Sprite>();
    /// <summary>The words for each picture, in the same order.</summary>
    public string[] Captions = Array.Empty<string>();

    /// <inheritdoc />
    protected internal override void OnFrame()
    {
        var text = GetComponent<Text>();
        if (Hint == null || text == null) return;
        int i = Hint.sprite == null ? -1 : Array.IndexOf(Sprites, Hint.sprite);
        string words = i >= 0 && i < Captions.Length ? Captions[i] : "";
        if (text.text != words) text.text = words;
        float a = Math.Clamp(Hint.color.A * Hint.DisplayedAlphaFactor, 0f, 1f);
        if (text.color.A != a) text.color = text.color with { A = a };
    }
}
