using Shardway.Engine.Content;

namespace Shardway.Desktop;

/// <summary>
/// Makes sure a starting scene's sprites are painted before its first frame is drawn. The window's
/// catalogue paints sprites as loading finds them; this catches any found before that was switched
/// on, or by a source that does not paint.
/// </summary>
internal static class SpriteWarmup
{
    /// <summary>Paints every sprite the catalogue has handed out so far (the loaded scenes' and prefabs').</summary>
    public static void PaintFound(IAssetSource? assets)
    {
        if (assets is not ContentCatalogue catalogue) return;
        var unpainted = catalogue.FoundSprites().Where(s => !s.IsPainted).ToArray();
        if (unpainted.Length > 0) Parallel.ForEach(unpainted, s => s.Paint());
    }
}
