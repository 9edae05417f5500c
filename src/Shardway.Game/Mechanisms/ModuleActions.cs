using Shardway.Engine.Physics;
using Shardway.Engine.Scenes;

namespace Shardway.Game.Mechanisms;

/// <summary>
/// Switches track modules when the camera enters this trigger volume: removes the module this trigger
/// lies in, removes the next module, or makes the next module active. Removal happens at the end of the
/// frame, so the later steps of the same entry still run. It acts on every entry while it exists.
/// </summary>
public sealed class ModuleActions : Behaviour
{
    /// <summary>Remove the module that holds this trigger (this object's parent).</summary>
    public bool DestroyLast;
    /// <summary>Make <see cref="NextModule"/> active.</summary>
    public bool ActivateNext;
    /// <summary>Remove <see cref="NextModule"/>.</summary>
    public bool DestroyNext;
    /// <summary>The next module, normally inactive until activated here.</summary>
    public SceneObject? NextModule;

    protected internal override void OnTriggerEnter(Collider other)
    {
        if (other.Object.Tag != "Camera") return;
        if (DestroyLast) Object.Parent!.Destroy();
        if (DestroyNext) NextModule!.Destroy();
        if (ActivateNext) NextModule!.SetActive(true);
    }
}
