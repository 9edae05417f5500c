namespace Shardway.Desktop;

/// <summary>The points of a drawn frame a <see cref="FrameProbe"/> marks, in order.</summary>
internal enum FramePhase
{
    /// <summary>Devices read, window keys and settings handled.</summary>
    Input,
    /// <summary>The frame's host frames (game steps) ran.</summary>
    Steps,
    /// <summary>The game's thread waited for the render thread to read the frame before's lists (0 when the frame is drawn on one thread).</summary>
    Wait,
    /// <summary>The 3D view walked the scene into its passes (poses, culling, particles).</summary>
    Collect,
    /// <summary>Instances sorted and packed, the atlas and uniforms sent.</summary>
    Upload,
    /// <summary>The 3D view's draws were issued.</summary>
    View,
    /// <summary>Interface, cursor and overlays were drawn.</summary>
    Interface,
    /// <summary>The frame was ended and shown (the swap); on the game's thread of a pipelined frame: handed over, paced, events polled.</summary>
    Present,
}
