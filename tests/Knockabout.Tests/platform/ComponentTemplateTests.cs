/*
 * Checks component lookup along the transform tree, and the life of objects made from registered
 * templates. One test searches a small tree up and down, before and after a branch is switched
 * off. The other registers a factory under a path, loads it, places two copies and destroys parts
 * of one. Destruction is deferred, so that test moves time on with a GameLoop over the same Scene
 * and checks state on both sides of a tick.
 */
using System.Numerics;
using Knockabout.Platform;

namespace Knockabout.Tests.Platform;

public class ComponentTemplateTests
{
    private sealed class Marker : Behaviour { public string Id = ""; }

    /// <summary>
    /// Adds a Marker only when an id is given, so node "a" below has none and a search has to pass
    /// over it.
    /// </summary>
    private static GameObject Node(Scene scene, string name, Transform? parent, string? marker = null)
    {
        var go = new GameObject(scene, name);
        if (parent != null) go.Transform.SetParent(parent, false);
        if (marker != null) go.AddComponent<Marker>().Id = marker;
        return go;
    }

    [Fact]
    public void LookupsUpAndDownTheHierarchy()
    {
        var scene = new Scene { ThrowOnCallbackException = true };
        var root = Node(scene, "root", null, "root");
        var a = Node(scene, "a", root.Transform);
        var a1 = Node(scene, "a1", a.Transform, "a1");
        var b = Node(scene, "b", root.Transform, "b");
        var b1 = Node(scene, "b1", b.Transform, "b1");

        Assert.Equal("root", a1.Transform.Parent!.GameObject.GetComponentInParent<Marker>()!.Id);
        Assert.Equal("a1", a1.GetComponentInParent<Marker>()!.Id);   // its own first
        Assert.Equal("root", root.GetComponentInChildren<Marker>()!.Id);
        Assert.Equal("a1", a.GetComponentInChildren<Marker>()!.Id);
        // A parent comes before its children and one branch is finished before the next; "a" is
        // missing because it has no Marker.
        Assert.Equal(new[] { "root", "a1", "b", "b1" }, root.GetComponentsInChildren<Marker>().Select(m => m.Id));

        b.SetActive(false);
        Assert.Equal(new[] { "root", "a1" }, root.GetComponentsInChildren<Marker>().Select(m => m.Id));
        Assert.Equal(new[] { "root", "a1", "b", "b1" }, root.GetComponentsInChildren<Marker>(includeInactive: true).Select(m => m.Id));
        Assert.False(b1.ActiveInHierarchy);
        Assert.True(b1.ActiveSelf);
    }

    [Fact]
    public void TemplatesByPathAndDestroyingAComponentAtTheEndOfTheFrame()
    {
        var scene = new Scene { ThrowOnCallbackException = true };
        var loop = new GameLoop(scene);
        const string path = "Tests/ComponentTemplateTests/Crate";
        Resources.Register(path, s =>
        {
            var go = new GameObject(s, "Crate");
            Node(s, "Lid", go.Transform, "lid");
            go.AddComponent<Marker>().Id = "crate";
            return go;
        });
        try
        {
            Assert.Null(Resources.Load("Tests/ComponentTemplateTests/Nothing"));
            var prefab = Resources.Load(path)!;
            var holder = Node(scene, "holder", null);
            holder.Transform.Position = new Vector3(0f, 5f, 0f);

            var placed = EngineObject.Instantiate(prefab, new Vector3(1f, 2f, 3f), MathX.Euler(0f, 90f, 0f));
            Assert.Equal(new Vector3(1f, 2f, 3f), placed.Transform.Position);
            Assert.Null(placed.Transform.Parent);
            var under = EngineObject.Instantiate(prefab, holder.Transform);
            Assert.Same(holder.Transform, under.Transform.Parent);
            Assert.NotSame(placed, under);
            // Sorted, so the check does not depend on the order in which the copy's markers are
            // found.
            Assert.Equal(new[] { "crate", "lid" }, under.GetComponentsInChildren<Marker>().Select(m => m.Id).Order());

            var marker = under.GetComponent<Marker>()!;
            EngineObject.Destroy(marker);
            Assert.True(marker); // until the frame ends
            loop.Tick(1f / 60f);
            // The local still holds a reference, so it is the engine's own == that reports a
            // destroyed component as null.
            Assert.True(marker == null);
            Assert.Null(under.GetComponent<Marker>());
            Assert.True(under);   // the object stays
            Assert.Equal("lid", under.GetComponentInChildren<Marker>()!.Id);

            EngineObject.Destroy(holder, 0.1f);
            // One tick is about 0.017 s, short of the 0.1 s delay, so holder and its child still
            // live; the 0.2 s run below goes past it.
            loop.Tick(1f / 60f);
            Assert.True(under);
            loop.RunFor(0.2f);
            Assert.True(holder == null);
            Assert.True(under == null); // children go with their parent
            Assert.True(placed); // the other copy is untouched
        }
        finally
        {
            // The registry outlives this test, so the path is removed even when an assertion
            // fails.
            Resources.Unregister(path);
        }
    }
}
