using System.Numerics;
using Shardway.Engine.Physics;
using Shardway.Engine.Rendering;
using Shardway.Engine.Scenes;
using Shardway.Game.Level;

namespace Shardway.Game.Shooting;

/// <summary>
/// The player's input during a level, on the runner camera: each physics step a finger that has just
/// touched the screen becomes a ray from the camera, and the tagged object it hits is shattered or blown
/// aside by a pooled explosion, at a cost on the energy clock. Also the pyramids' shooter handle: it
/// holds the shared shard-set cursor.
/// </summary>
public sealed class ShotCentre : Behaviour
{
    /// <summary>Layers the shooting ray tests.</summary>
    public LayerMask ShotInputLayer;
    /// <summary>The explosion pool; each object carries an <see cref="Explosion"/> and stays active.</summary>
    public SceneObject[] Explosions = Array.Empty<SceneObject>();
    /// <summary>Index of the pool slot used last.</summary>
    [State] public int Count_of_explosion;
    /// <summary>Force factor handed to every pooled explosion.</summary>
    public float Other_force;
    /// <summary>Shared cursor into the pyramids' shard sets: the slot used last.</summary>
    public int pyramide_index;
    /// <summary>The pool object used last.</summary>
    [State] public SceneObject? FutureExplosion;
    /// <summary>World point of the last hit.</summary>
    [State] public Vector3 PointRay;
    /// <summary>The shooting gate: closed only while a hit is handled.</summary>
    [State] public bool AccessToTouch = true;
    /// <summary>The last successful ray hit.</summary>
    [State] public RaycastHit hit;
    /// <summary>Length of the shooting ray.</summary>
    [State] public float Hit_distance;
    /// <summary>Touches already accounted for.</summary>
    [State] public int SaveTouch;

    protected internal override void OnFirstFrame()
    {
        Hit_distance = GetComponent<Camera>()!.far * 0.9f;
    }

    protected internal override void OnPhysicsStep()
    {
        var input = Host.Input;
        int n = input.TouchCount;
        if (n > 0 && n > SaveTouch)
        {
            // The new touch counts as used whether or not it shoots.
            SaveTouch = n;
            if (AccessToTouch) Shoot(input.GetTouch(SaveTouch - 1).Position);
        }
        // Follow lifted fingers down so the next new finger shoots again.
        if (n < SaveTouch) SaveTouch = n;
    }

    /// <summary>Shoots once at the pointer's current position (for a pointer press bound in the scene data).</summary>
    public void EditorTouch()
    {
        if (AccessToTouch) Shoot(Host.Input.PointerPosition);
    }

    private void Shoot(Vector2 point)
    {
        var ray = GetComponent<Camera>()!.ScreenPointToRay(point, Host.Input.ScreenSize);
        if (!Scene.Physics.Raycast(ray, Hit_distance, ShotInputLayer, out var h)) return;
        hit = h;
        AccessToTouch = false;
        PointRay = h.Point;
        CreateExplosion(h.Object);
    }

    private void CreateExplosion(SceneObject Touched)
    {
        // The gate reopens even when the hit object's data is faulty, so one bad object cannot end
        // shooting for the rest of the level; the fault itself still reaches the log.
        try
        {
            string tag = Touched.Tag;
            if (tag == "ShotPyramide")
            {
                Touched.GetComponent<CrashFull>()!.CrashToShards(pyramide_index, this);
            }
            if (tag == "ShotOther" || tag == "ShotPendulumn" || tag == "ShotPendulumnZ")
            {
                FirePooled(Touched);
                GetComponent<BaseSystem>()!.EnergyDel_other(tag == "ShotOther" ? 0 : -1);
            }
            if (tag == "ShotPod")
            {
                FirePooled(Touched);
                GetComponent<BaseSystem>()!.EnergyDel_other(-1);
            }
        }
        finally
        {
            AccessToTouch = true;
        }
    }

    private void FirePooled(SceneObject Touched)
    {
        Count_of_explosion++;
        if (Count_of_explosion >= Explosions.Length) Count_of_explosion = 0;
        FutureExplosion = Explosions[Count_of_explosion];
        FutureExplosion.Transform.Position = PointRay;
        var explosion = FutureExplosion.GetComponent<Explosion>()!;
        explosion.Touched = Touched;
        explosion.inStart(Other_force);
    }
}
