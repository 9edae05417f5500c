/*
 * Checks that a copy prepared at the load comes out the same as one made on the spot, even when
 * the template has changed in between. Level builds a template full of references, collections and
 * values, places it under an inactive rope whose Maker asks for copies in OnLoad, and runs the
 * scene. The tests then alter the template, copy it twice and compare the Dump text of both
 * copies. Dump writes references as paths relative to the copy, so two separate copies can give
 * equal text.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using Shardway.Engine.Animation;
using Shardway.Engine.Hosting;
using Shardway.Engine.Interface;
using Shardway.Engine.Physics;
using Shardway.Engine.Scenes;
using static Shardway.Engine.Tests.Core.CoreFixture;

namespace Shardway.Engine.Tests.Core;

/// <summary>A copy made at the load and taken in play is exactly the copy that copying then makes.</summary>
public class PreparedCopyTests
{
    /// <summary>
    /// Its fields mix references, collections and plain values, since a copy has to redirect
    /// references within the template, keep those that lead outside and get collections of its own.
    /// </summary>
    private sealed class Holder : Behaviour
    {
        public SceneObject? inner;
        public Holder? innerHolder;
        public Transform? outer;
        public SceneObject[] mixed = Array.Empty<SceneObject>();
        public List<Component> list = new();
        public float[] numbers = Array.Empty<float>();
        public Curve? curve;
        public ActionBinding[] bindings = Array.Empty<ActionBinding>();
        public Vector3 where;
        public string label = "";
        [NotCopied] public int notCopied = 5;
    }

    // Makes copies of its template at the load, and copies it when told to.
    private sealed class Maker : Behaviour
    {
        public SceneObject? template;
        public int ahead;

        protected internal override void OnLoad() => template?.PrepareCopies(ahead);
    }

    private static (GameHost Host, SceneObject Template, SceneObject Outside) Level(int ahead)
    {
        var host = NewHost();
        var outside = new SceneObject("Outside");
        var template = Obj("Link", Obj("Knot", new SceneObject("Tip")));
        var knot = template.FindChild("Knot")!;
        var h = template.AddComponent<Holder>();
        var kh = knot.AddComponent<Holder>();
        template.AddComponent<SphereCollider>().radius = 0.3f;
        template.AddComponent<HingeJoint>().axis = Vector3.UnitZ;
        h.inner = knot;
        h.innerHolder = kh;
        h.outer = outside.Transform;
        // Refers to a child, an object outside and the template root in one array, so Dump shows
        // how a copy treats each case.
        h.mixed = [knot, outside, template];
        h.list = [kh, outside.Transform];
        h.numbers = [1f, 2f];
        h.curve = Curve.Linear(0, 0, 1, 1);
        h.bindings = [new ActionBinding { target = knot, action = "Hide" }, new ActionBinding { target = outside, action = "Open" }];
        kh.outer = template.Transform;
        var rope = Obj("Rope", template);
        rope.SetActive(false); // a module that switches on later
        var maker = rope.AddComponent<Maker>();
        maker.template = template;
        maker.ahead = ahead;
        // The template and the maker's fields are complete before the scene runs; whatever a test
        // sets afterwards counts as changed since the load.
        Run(host, outside, rope);
        return (host, template, outside);
    }

    [Fact]
    public void ACopyTakenInPlayIsTheCopyMadeThenWhateverChangedSinceTheLoad()
    {
        // Only one copy is prepared but two are taken, so the second has to be made from the
        // template as it then stands and serves as the yardstick for the first.
        var (host, template, outside) = Level(ahead: 1);
        var rope = template.Parent!;
        rope.SetActive(true);
        host.Step();
        // Play changes the template after the load: values, references, shape-free state.
        var h = template.GetComponent<Holder>()!;
        h.where = new Vector3(1, 2, 3);
        h.label = "changed";
        h.numbers = [3f, 4f, 5f];
        // Moves the reference from Knot to Tip, so a prepared copy that kept its reference from
        // the load would differ in the dump.
        h.inner = template.FindChild("Knot")!.FindChild("Tip");
        h.list.Add(template.Transform);
        template.Tag = "Rope";
        template.Layer = 5;
        template.FindChild("Knot")!.Name = "Bead";
        template.FindChild("Bead")!.FindChild("Tip")!.SetActive(false);
        template.GetComponent<SphereCollider>()!.Enabled = false;
        template.GetComponent<HingeJoint>()!.spring = 3;
        template.Transform.LocalPosition = new Vector3(0, -1, 0);
        template.Transform.LocalEulerAngles = new Vector3(0, 0, 30);

        var taken = template.Copy("Link 1");
        var made = template.Copy("Link 2");
        // The root names differ on purpose and begin every path, so both are replaced by the same
        // mark first.
        Assert.Equal(Dump(made).Replace("Link 2", "#"), Dump(taken).Replace("Link 1", "#"));
        Assert.Same(rope, taken.Parent);
        Assert.True(taken.ActiveInHierarchy);
        var th = taken.GetComponent<Holder>()!;
        Assert.Same(taken.FindChild("Bead")!.FindChild("Tip"), th.inner);
        Assert.Same(outside.Transform, th.outer);
        // Arrays, lists and bindings must belong to the copy, or a later change to the template
        // would show up in it.
        Assert.NotSame(h.numbers, th.numbers);
        Assert.NotSame(h.list, th.list);
        Assert.NotSame(h.bindings[0], th.bindings[0]);
        Assert.Same(taken.FindChild("Bead"), th.bindings[0].target);
        // Its behaviours start as a new copy's do.
        Assert.False(th.Started);
        // The copy's start calls wait for the next step, even if the copy itself has existed since
        // the load.
        host.Step();
        Assert.True(th.Started);
    }

    [Fact]
    public void ATemplateThatChangedShapeSinceTheLoadIsCopiedAnew()
    {
        // Two copies are prepared, enough for both Copy calls below, so neither call may hand out
        // one with the old shape.
        var (host, template, _) = Level(ahead: 2);
        template.Parent!.SetActive(true);
        host.Step();
        template.AddComponent<BoxCollider>();
        template.FindChild("Knot")!.FindChild("Tip")!.Destroy();
        // Destruction takes effect at the end of a frame, so without this step Tip would still be
        // part of the template when it is copied.
        host.Step();
        var a = template.Copy("Link A");
        var b = template.Copy("Link B");
        Assert.NotNull(a.GetComponent<BoxCollider>());
        Assert.Null(a.FindChild("Knot")!.FindChild("Tip"));
        Assert.Equal(Dump(b).Replace("Link B", "#"), Dump(a).Replace("Link A", "#"));
    }

    // Everything a copy holds, with references as paths inside the copy or names outside it.
    private static string Dump(SceneObject root)
    {
        var lines = new List<string>();
        void Walk(SceneObject o, string path)
        {
            lines.Add($"{path} tag={o.Tag} layer={o.Layer} active={o.ActiveSelf} pos={o.Transform.LocalPosition} rot={o.Transform.LocalRotation} scale={o.Transform.LocalScale}");
            foreach (var c in o.Components)
            {
                // The pose is already on the object's own line.
                if (c is Transform) continue;
                lines.Add($"  {c.GetType().Name} enabled={c.Enabled}");
                // DeclaredOnly with a walk up the base types also reaches private fields of base
                // classes, which one GetFields call on the derived type leaves out. Stopping at
                // Behaviour and Component keeps their own fields out of the comparison; Enabled is
                // written separately above.
                for (var t = c.GetType(); t != typeof(Component) && t != typeof(Behaviour) && t != null; t = t.BaseType)
                    foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                        if (f.FieldType != typeof(object)) lines.Add($"    {f.Name}={Value(f.GetValue(c), root)}");
            }
            foreach (var ch in o.Transform.Children) Walk(ch.Object, path + "/" + ch.Object.Name);
        }
        Walk(root, root.Name);
        return string.Join('\n', lines);
    }

    /// <summary>
    /// A string is also an IEnumerable, so its arm must come before that one or it would be written
    /// as a list of characters. Curves are compared only by their number of keys.
    /// </summary>
    private static string Value(object? v, SceneObject root) => v switch
    {
        null => "null",
        string s => '"' + s + '"',
        SceneObject o => Where(o, root),
        Component c => c.GetType().Name + "@" + Where(c.Object, root),
        ActionBinding b => $"bind({Value(b.target, root)},{b.action})",
        Curve cv => "curve" + cv.Keys.Length,
        IEnumerable e => "[" + string.Join(",", e.Cast<object?>().Select(x => Value(x, root))) + "]",
        _ => v.ToString() ?? "",
    };

    /// <summary>
    /// Climbs from the object until it meets root: for Tip it collects Tip and Knot and returns
    /// "in:Knot/Tip", and for root itself just "in:". A reference in a copy that still leads into
    /// the template never meets the copy's root, so it shows as "out:" with its scene path.
    /// </summary>
    private static string Where(SceneObject o, SceneObject root)
    {
        var path = new List<string>();
        for (var p = o; p != null; p = p.Parent)
        {
            if (p == root) return "in:" + string.Join('/', path.AsEnumerable().Reverse());
            path.Add(p.Name);
        }
        return "out:" + o.Path;
    }
}
