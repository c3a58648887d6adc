/*
 * Checks the object tree and the order of component callbacks: activity inherited from parents,
 * wake-up, start, frame callbacks, destruction, lookup by path and sibling order. Most tests
 * attach a Probe, which appends each callback to a list, then change the tree or run frames and
 * compare the whole list, so a missing, extra or misplaced callback fails. Wake and enabled come
 * within the call that makes a component active in the tree, while start waits for a tick.
 */
using System.Collections;
using Engine;

namespace Engine.Tests;

public sealed class SceneTests : IDisposable
{
    private readonly TestPlayer m_Test = new(frameStep: 0.25);

    public void Dispose() => m_Test.Dispose();

    [Fact]
    public void ActiveInHierarchyFollowsEveryParent()
    {
        var a = new SceneObject("A");
        var b = new SceneObject("B", a);
        var c = new SceneObject("C", b);

        b.SetActive(false);
        Assert.Equal([true, false, false], new[] { a, b, c }.Select(o => o.ActiveInHierarchy));
        Assert.True(c.ActiveSelf);

        // With the parent off, switching B on sets its own flag but leaves C hidden; C shows once
        // A is on again.
        a.SetActive(false);
        b.SetActive(true);
        Assert.False(c.ActiveInHierarchy);

        a.SetActive(true);
        Assert.True(c.ActiveInHierarchy);
    }

    [Fact]
    public void WakeUpWaitsUntilTheObjectIsActiveAndRunsOnce()
    {
        var parent = new SceneObject("Parent");
        parent.SetActive(false);
        var probe = new SceneObject("Child", parent).AddComponent<Probe>();
        m_Test.Frames(2);
        Assert.Empty(probe.Events);

        parent.SetActive(true);
        Assert.Equal(["wake", "enabled"], probe.Events);

        parent.SetActive(false);
        parent.SetActive(true);
        // Wake runs once in a component's life, enabled on each return to being active.
        Assert.Equal(1, probe.Count("wake"));
        Assert.Equal(2, probe.Count("enabled"));
    }

    // A wake-up callback that hides or re-shows a part of the tree being woken.
    [Theory]
    [InlineData(false, new string[0])]
    [InlineData(true, new[] { "wake", "enabled" })]
    public void WakeUpOfATreeFollowsChangesMadeByEarlierCallbacks(bool showAgain, string[] expected)
    {
        var parent = new SceneObject("Parent");
        parent.SetActive(false);
        var first = parent.AddComponent<Probe>();
        var child = new SceneObject("Child", parent);
        var second = child.AddComponent<Probe>();
        // The parent's component wakes before the child's, so this changes the child while the
        // wake-up of the tree is still under way. A child left hidden must get no callback; one
        // shown again is active when the change ends and must still be woken just once.
        first.Waking = _ =>
        {
            child.SetActive(false);
            if (showAgain)
                child.SetActive(true);
        };

        parent.SetActive(true);

        Assert.Equal(["wake", "enabled"], first.Events);
        Assert.Equal(expected, second.Events);
    }

    [Fact]
    public void MovingUnderAnActiveParentWakes()
    {
        var hidden = new SceneObject("Hidden");
        hidden.SetActive(false);
        var probe = new SceneObject("Child", hidden).AddComponent<Probe>();

        // The move alone wakes the component, before any frame has run.
        probe.Object.SetParent(new SceneObject("Shown"));

        Assert.Equal(["wake", "enabled"], probe.Events);
        Assert.Equal("Shown/Child", probe.Object.PathInTree);
    }

    [Fact]
    public void StartRunsOnTheNextTickBeforeTheFirstFrameCallback()
    {
        var probe = new SceneObject("P").AddComponent<Probe>();
        Assert.Equal(["wake", "enabled"], probe.Events);

        m_Test.Frames(2);

        Assert.Equal(["wake", "enabled", "start", "frame", "frame"], probe.Events);
    }

    [Fact]
    public void StartCanBeARoutine()
    {
        var frames = new List<long>();
        IEnumerator Body()
        {
            frames.Add(GameTime.FrameCount);
            yield return new WaitSeconds(0.5f);
            frames.Add(GameTime.FrameCount);
        }
        var probe = new SceneObject("P").AddComponent<Probe>();
        probe.StartBody = Body;

        m_Test.Frames(10);

        // Start runs in frame 1; 0.5 s at 0.25 s per frame is two frames, so the body goes on in
        // frame 3.
        Assert.Equal([1L, 3L], frames);
    }

    [Fact]
    public void ObjectMadeDuringAFrameGetsNoFrameCallbackBeforeItsStart()
    {
        Probe? made = null;
        var maker = new SceneObject("Maker").AddComponent<Probe>();
        maker.StartBody = () => Make();
        IEnumerator Make()
        {
            // Made during the first frame, from the maker's start callback.
            made = new SceneObject("Made").AddComponent<Probe>();
            yield break;
        }

        m_Test.Frames(2);

        // A frame callback in the frame of its making would show up as a "frame" before "start" or
        // as a second one at the end.
        Assert.Equal(["wake", "enabled", "start", "frame"], made!.Events);
    }

    [Fact]
    public void StartWaitsWhileTheObjectIsDeactivatedAfterWakeUp()
    {
        var probe = new SceneObject("P").AddComponent<Probe>();
        probe.Object.SetActive(false);
        m_Test.Frames(3);
        Assert.Equal(0, probe.Count("start"));

        probe.Object.SetActive(true);
        m_Test.Frames(1);

        // The second "enabled" comes from switching the object on again; the start put off until
        // then runs on the next tick, ahead of that tick's frame callback.
        Assert.Equal(["wake", "enabled", "enabled", "start", "frame"], probe.Events);
    }

    [Fact]
    public void DestroyedObjectsAreDetectable()
    {
        var root = new SceneObject("Root");
        var child = new SceneObject("Child", root);
        var probe = child.AddComponent<Probe>();
        Assert.True(SceneObject.Exists(child));

        SceneObject.Destroy(root);

        Assert.False(SceneObject.Exists(root));
        Assert.False(SceneObject.Exists(child));
        Assert.False(SceneObject.Exists(null));
        // Destroying the root takes its descendants and their components along, and the start
        // still due for the probe is dropped.
        Assert.False(probe.IsAlive);
        Assert.Null(m_Test.Player.FindRoot("Root"));
        m_Test.Frames(2);
        Assert.Equal(0, probe.Count("start"));
        // Destroying an object a second time must not throw.
        SceneObject.Destroy(root);
    }

    [Theory]
    [InlineData("Box/Title", "Root/Box/Title")]
    [InlineData("Box", "Root/Box")]
    [InlineData("/Box/Title/", "Root/Box/Title")]
    [InlineData("", "Root")]
    [InlineData("Title", null)]
    [InlineData("Box/Nope", null)]
    [InlineData("box/title", null)]
    public void FindChildFollowsAPathOfNames(string path, string? expected)
    {
        var root = new SceneObject("Root");
        new SceneObject("Title", new SceneObject("Box", root));

        // The path is walked name by name from the root, not searched at depth: "Title" alone
        // finds nothing. Case matters, slashes at either end are ignored, and an empty path gives
        // the object itself.
        Assert.Equal(expected, root.FindChild(path)?.PathInTree);
    }

    [Fact]
    public void Moving_to_the_last_place_puts_an_object_after_its_siblings_or_a_tree_after_the_other_trees()
    {
        var first = new SceneObject("First");
        var a = new SceneObject("A", first);
        var b = new SceneObject("B", first);
        var second = new SceneObject("Second");

        a.SetAsLastSibling();
        // The root of A is First, so this moves the whole tree behind Second.
        a.Root.SetAsLastSibling();

        Assert.Equal([b, a], first.Children);
        // Leaves other roots the player may hold out of the comparison.
        Assert.Equal([second, first], m_Test.Player.Roots.Where(r => r == first || r == second));
        Assert.Same(first, a.Root);
    }
}
