using Shardway.Engine.Scenes;

namespace Shardway.Engine.Interface;

/// <summary>
/// What the scene does when the window loses focus: its bindings are called and its button, when it
/// takes input at that moment, is clicked (a level presses its pause button).
/// </summary>
public sealed class FocusAction : Component
{
    /// <summary>Called when the window loses focus.</summary>
    public ActionBinding[] onFocusLost = Array.Empty<ActionBinding>();
    /// <summary>A button clicked when the window loses focus, or null.</summary>
    public Button? button;
}
