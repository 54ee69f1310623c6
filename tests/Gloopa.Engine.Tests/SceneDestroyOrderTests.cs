/*
 * Runs random makes, re-parentings and destroys against the engine and against a model of plain
 * lists, then compares the two after each frame. Each operation is applied to both sides at once,
 * and objects are picked from the model's live list, so a seed gives the same mix again.
 * Destroying has two stages in the model: the object leaves the live objects and the searches at
 * once, but stays in its parent's list or the roots until EndOfFrame, which must follow the
 * runtime's step.
 */
using Gloopa.Engine.Core;

namespace Gloopa.Engine.Tests;

/// <summary>
/// Destroying, re-parenting and making objects in random mixes, frame after frame, keeps every order the callers
/// see exactly as plain lists with front-to-back removal would: the scene's roots, each object's children, the
/// components a search finds, and the order of the destroy hooks.
/// </summary>
public class SceneDestroyOrderTests
{
    private sealed class Marker : Component
    {
        /// <summary>
        /// Shared by all markers and set only while the test runs; with null, a destroyed marker
        /// notes nothing.
        /// </summary>
        public static List<string>? Hooks;
        public int Id;

        protected internal override void OnDestroyed() => Hooks?.Add($"destroyed {Id}");
    }

    /// <summary>What the engine should hold, kept with ordinary lists.</summary>
    private sealed class Model
    {
        public readonly List<SceneObject> Roots = new();
        public readonly Dictionary<SceneObject, List<SceneObject>> Children = new();
        public readonly Dictionary<SceneObject, SceneObject?> Parent = new();
        public readonly List<Marker> Markers = new();
        public readonly Dictionary<SceneObject, Marker> MarkerOf = new();
        public readonly List<SceneObject> Live = new();
        public readonly List<SceneObject> DestroyedThisFrame = new();
        public readonly List<string> ExpectedHooks = new();

        /// <summary>
        /// A new object goes to the end of its parent's children, or of the roots, and its marker
        /// to the end of the search order.
        /// </summary>
        public void Made(SceneObject o, SceneObject? parent, Marker marker)
        {
            Children[o] = new List<SceneObject>();
            Parent[o] = parent;
            (parent is null ? Roots : Children[parent]).Add(o);
            Markers.Add(marker);
            MarkerOf[o] = marker;
            Live.Add(o);
        }

        /// <summary>
        /// The old parent must be read before Parent is overwritten. The object lands last in its
        /// new list, while Markers is untouched: moving an object does not change the order of a
        /// search.
        /// </summary>
        public void Reparent(SceneObject o, SceneObject? parent)
        {
            (Parent[o] is { } old ? Children[old] : Roots).Remove(o);
            (parent is null ? Roots : Children[parent]).Add(o);
            Parent[o] = parent;
        }

        public void Destroyed(SceneObject o)
        {
            DestroyedThisFrame.Add(o);
            MarkTree(o);
        }

        /// <summary>
        /// A parent comes before its children and each child's whole tree before the next child: if
        /// 0 holds 1 and 2, and 1 holds 3, the hooks are expected as 0, 1, 3, 2.
        /// </summary>
        private void MarkTree(SceneObject o)
        {
            Live.Remove(o);
            var marker = MarkerOf[o];
            ExpectedHooks.Add($"destroyed {marker.Id}");
            Markers.Remove(marker);
            foreach (var child in Children[o])
            {
                MarkTree(child);
            }
        }

        public void EndOfFrame()
        {
            // Only the objects Destroy was called on are taken out of a list. Their descendants
            // stay attached below them, where no live object leads to them.
            foreach (var o in DestroyedThisFrame)
            {
                (Parent[o] is { } p ? Children[p] : Roots).Remove(o);
            }
            DestroyedThisFrame.Clear();
        }

        public bool InTreeOf(SceneObject candidate, SceneObject root)
        {
            // The climb starts at the candidate itself, so an object counts as inside its own tree
            // and cannot be picked as its own parent.
            for (SceneObject? o = candidate; o is not null; o = Parent[o])
            {
                if (o == root)
                {
                    return true;
                }
            }
            return false;
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Roots_children_searches_and_destroy_hooks_keep_their_order(int seed)
    {
        using var t = new TestRuntime();
        var hooks = new List<string>();
        // Set before any marker is made, so that no destroy hook is missed.
        Marker.Hooks = hooks;
        var model = new Model();
        var random = new Random(seed);
        var nextId = 0;
        try
        {
            for (var frame = 0; frame < 200; frame++)
            {
                // Bursts of making and of destroying, so the lists both fill up and empty out.
                var making = frame % 40 < 25;
                for (var op = 0; op < 12; op++)
                {
                    var roll = random.Next(10);
                    var live = model.Live;
                    // In the 25 making frames of each 40, rolls 0 to 4 make, 5 and 6 re-parent and
                    // 7 to 9 destroy. In the other 15, rolls 0 to 6 re-parent, unless fewer than 3
                    // objects live, which forces a make.
                    if (making && roll < 5 || live.Count < 3)
                    {
                        // About one new object in three gets a live parent. The count is tested
                        // first because picking from an empty list would throw.
                        SceneObject? parent = live.Count > 0 && random.Next(3) == 0 ? live[random.Next(live.Count)] : null;
                        var o = new SceneObject($"o{nextId}", parent?.Transform);
                        var marker = o.AddComponent<Marker>();
                        marker.Id = nextId++;
                        model.Made(o, parent, marker);
                    }
                    else if (roll < 7)
                    {
                        var o = live[random.Next(live.Count)];
                        SceneObject? parent = random.Next(2) == 0 ? null : live[random.Next(live.Count)];
                        // Putting an object below itself or one of its descendants would close a
                        // loop in the parent chain, and the model's climb would not end.
                        if (parent is not null && model.InTreeOf(parent, o))
                        {
                            continue;
                        }
                        // Setting the same parent again is kept out of the mix; the model would
                        // move the object to the end of its list.
                        if (parent == model.Parent[o])
                        {
                            continue;
                        }
                        o.Transform.SetParent(parent?.Transform);
                        model.Reparent(o, parent);
                    }
                    else
                    {
                        var o = live[random.Next(live.Count)];
                        o.Destroy();
                        model.Destroyed(o);
                    }
                }
                t.Step();
                model.EndOfFrame();

                // Both lists grow over the whole run, so this compares the order of the hooks
                // across frames as well as within one.
                Assert.Equal(model.ExpectedHooks, hooks);
                Assert.Equal(model.Roots, t.Runtime.Scenes.Active.Roots);
                foreach (var o in model.Live)
                {
                    Assert.Equal(model.Children[o], o.Transform.Children.Select(c => c.SceneObject));
                }
                var found = new List<Marker>();
                t.Runtime.Components.FindAll(found);
                Assert.Equal(model.Markers, found);
                Assert.Equal(model.Markers.Count, t.Runtime.Components.Count);
                // One destroy can take the last live objects with it; then both sides must give
                // null.
                Assert.Same(model.Markers.FirstOrDefault(), t.Runtime.Components.FindFirst<Marker>());
            }
        }
        finally
        {
            // Cleared before the runtime is disposed, as the using variable lives until the method
            // ends, so hooks run by the disposal add nothing.
            Marker.Hooks = null;
        }
    }
}
