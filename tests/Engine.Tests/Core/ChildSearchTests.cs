/*
 * Checks GameObject.GetComponentsInChildren: what it finds, in which order, and how few objects it
 * looks at when nothing has changed. Tree builds the hierarchy, marker components are added to it,
 * and Names runs a search and joins the names of the owners. GameObject.LastSearchVisits tells how
 * many objects the latest search looked at, so it is read before the next search.
 */
namespace TapeRunner.Engine.Tests.Core;

/// <summary>
/// Lets a test search by interface; SearchMark implements it and DerivedSearchMark inherits it.
/// </summary>
public interface ISearchMark { }

public class SearchMark : Behaviour, ISearchMark { }

public sealed class DerivedSearchMark : SearchMark { }

public sealed class OtherMark : Behaviour { }

public sealed class ThirdMark : Behaviour { }

public sealed class FourthMark : Behaviour { }

/// <summary>Searches down a hierarchy: what they find, in what order, after every kind of change below.</summary>
public sealed class ChildSearchTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each has its own host, ready
    /// before Tree creates an object.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    // A root with rows of leaves, like a level's lines of spots.
    private static (GameObject Root, List<GameObject> Leaves) Tree(int rows, int perRow)
    {
        // Leaf r_i has index r × perRow + i in the list. Tree(10, 10) has 111 objects: the root,
        // 10 rows and 100 leaves.
        var root = new GameObject("root");
        var leaves = new List<GameObject>();
        for (int r = 0; r < rows; r++)
        {
            var row = root.CreateChild("row" + r);
            for (int i = 0; i < perRow; i++)
            {
                var leaf = row.CreateChild($"leaf{r}_{i}");
                leaf.AddComponent<OtherMark>();
                leaves.Add(leaf);
            }
        }
        return (root, leaves);
    }

    private static string Names<T>(GameObject root, bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        root.GetComponentsInChildren(found, includeInactive);
        // T is only known to be a class, and C# has no direct cast from that to Component, hence
        // the step through object.
        return string.Join(" ", found.Select(c => ((Component)(object)c).Name));
    }

    [Fact]
    public void A_search_finds_classes_subclasses_and_interfaces_in_hierarchy_order()
    {
        var (root, leaves) = Tree(3, 3);
        // The marks go in from the last place to the first, so a result in order of adding would
        // read "leaf2_1 leaf0_1 root".
        leaves[7].AddComponent<DerivedSearchMark>();
        leaves[1].AddComponent<SearchMark>();
        root.AddComponent<SearchMark>();

        Assert.Equal("root leaf0_1 leaf2_1", Names<SearchMark>(root));
        Assert.Equal("root leaf0_1 leaf2_1", Names<ISearchMark>(root));
        Assert.Equal("leaf2_1", Names<DerivedSearchMark>(root));
        Assert.Equal(9, Names<OtherMark>(root).Split(' ').Length);
    }

    [Fact]
    public void An_unchanged_tree_without_the_type_is_not_walked_again_and_every_change_below_is_seen()
    {
        var (root, leaves) = Tree(10, 10);
        Assert.Equal("", Names<SearchMark>(root));
        // The first search has to walk the whole tree of 111 objects. The second may look at one
        // at most, so the empty answer must have been remembered.
        Assert.True(GameObject.LastSearchVisits > 100);
        Assert.Equal("", Names<SearchMark>(root));
        Assert.True(GameObject.LastSearchVisits <= 1, $"{GameObject.LastSearchVisits} objects looked at again");

        // A component added deep down.
        var mark = leaves[55].AddComponent<SearchMark>();
        Assert.Equal("leaf5_5", Names<SearchMark>(root));
        // Only the changed branch should be walked again: the root, its 10 rows and the 10 leaves
        // of row5 make 21.
        Assert.True(GameObject.LastSearchVisits < 40, $"{GameObject.LastSearchVisits} objects looked at");
        // Switched off, on, and off again with inactive ones counted.
        leaves[55].SetActive(false);
        Assert.Equal("", Names<SearchMark>(root));
        Assert.Equal("leaf5_5", Names<SearchMark>(root, includeInactive: true));
        leaves[55].SetActive(true);
        Assert.Equal("leaf5_5", Names<SearchMark>(root));
        // Moved out of the tree and back in under another row.
        leaves[55].Transform.SetParent(null);
        Assert.Equal("", Names<SearchMark>(root));
        // leaves[3] lies in row0, which earlier searches found empty, so that answer must be
        // dropped when the marked leaf arrives.
        leaves[55].Transform.SetParent(leaves[3].Transform.Parent);
        Assert.Equal("leaf5_5", Names<SearchMark>(root));
        // A copy made under the tree.
        var copy = EngineObject.Instantiate(leaves[55], leaves[90].Transform);
        Assert.Equal("leaf5_5 leaf5_5(Clone)", Names<SearchMark>(root));
        // Destroyed: the component, then the object.
        EngineObject.Destroy(mark);
        // Destroyed things are gone once the host has stepped, so the search waits for that.
        _host.Step();
        Assert.Equal("leaf5_5(Clone)", Names<SearchMark>(root));
        EngineObject.Destroy(copy);
        _host.Step();
        Assert.Equal("", Names<SearchMark>(root));
    }

    [Fact]
    public void Searches_for_several_types_in_turn_each_skip_an_unchanged_tree()
    {
        var (root, _) = Tree(10, 10);
        // The results of these four searches are thrown away; they run only to leave a remembered
        // answer for each type.
        Names<SearchMark>(root);
        Names<ISearchMark>(root);
        Names<ThirdMark>(root);
        Names<FourthMark>(root);

        // Each type's answer is kept beside the others'.
        foreach (var search in new Func<GameObject, string>[] { r => Names<SearchMark>(r), r => Names<ISearchMark>(r), r => Names<ThirdMark>(r), r => Names<FourthMark>(r) })
        {
            Assert.Equal("", search(root));
            Assert.True(GameObject.LastSearchVisits <= 1, $"{GameObject.LastSearchVisits} objects looked at again");
        }
        // A type that is present must still be found in full, on all 100 leaves, after the empty
        // answers for the others.
        Assert.Equal(100, Names<OtherMark>(root).Split(' ').Length);
    }

    [Fact]
    public void An_inactive_branch_is_skipped_by_searches_of_active_objects_and_still_searched_with_inactive_ones()
    {
        var (root, leaves) = Tree(10, 10);
        leaves[42].AddComponent<ThirdMark>();
        var row = leaves[42].Transform.Parent!.GameObject;
        row.SetActive(false);

        Assert.Equal("", Names<ThirdMark>(root));
        // The first search after SetActive may walk the tree again, so only this repeat is held to
        // one visit.
        Assert.Equal("", Names<ThirdMark>(root));
        Assert.True(GameObject.LastSearchVisits <= 1, $"{GameObject.LastSearchVisits} objects looked at again");
        // The empty answer just remembered holds for active objects only and must not be used when
        // inactive ones count.
        Assert.Equal("leaf4_2", Names<ThirdMark>(root, includeInactive: true));
        Assert.Equal("leaf4_2", Names<ThirdMark>(root, includeInactive: true));

        row.SetActive(true);
        Assert.Equal("leaf4_2", Names<ThirdMark>(root));
        // Now the leaf itself is off while its row is on, which must hide it just the same.
        leaves[42].SetActive(false);
        Assert.Equal("", Names<ThirdMark>(root));
        Assert.Equal("leaf4_2", Names<ThirdMark>(root, includeInactive: true));
    }
}
