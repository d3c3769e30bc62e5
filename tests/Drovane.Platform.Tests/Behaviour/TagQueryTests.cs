/*
 * Checks that looking up scene objects by tag gives the same answer as searching the whole scene.
 * Each test creates, retags or destroys objects in its own runtime, then compares FindWithTag and
 * FindAllWithTag with the expected objects in creation order. Destroying takes effect at a frame,
 * so tests call Frames to carry it out. The last test replays seeded random changes against a
 * plain walk over Objects.
 */
using Drovane.Platform;
using Drovane.Testing;

namespace Drovane.Platform.Tests.Behaviour;

public sealed class TagQueryTests : IDisposable
{
    private static readonly string[] TagNames = ["Untagged", "Player", "AICar", "Coin"];

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no objects carry over from
    /// one case to the next.
    /// </summary>
    private readonly TestRuntime _t = new();

    private Runtime R => _t.Runtime;

    public void Dispose() => _t.Dispose();

    [Fact]
    public void FindWithTag_RetaggedObject_KeepsItsCreationPlace()
    {
        var first = new SceneObject(R, "first");
        var second = new SceneObject(R, "second") { Tag = "AICar" };
        var third = new SceneObject(R, "third") { Tag = "AICar" };

        // The object created first gets the tag last. It must still come first, so results follow
        // creation order and not the order of tagging.
        first.Tag = "AICar";
        Assert.Same(first, R.FindWithTag("AICar"));
        Assert.Equal([first, second, third], R.FindAllWithTag("AICar"));

        first.Tag = "Player";
        Assert.Same(second, R.FindWithTag("AICar"));
        Assert.Same(first, R.FindWithTag("Player"));
        Assert.Null(R.FindWithTag("Coin"));
    }

    [Fact]
    public void FindWithTag_DestroyedObject_LeavesAndRetaggingDoesNotBringItBack()
    {
        var gone = new SceneObject(R, "gone") { Tag = "Coin" };
        var kept = new SceneObject(R, "kept") { Tag = "Coin" };
        R.Destroy(gone);
        // Destroy only marks the object; until the next frame it can still be found.
        Assert.Same(gone, R.FindWithTag("Coin"));

        _t.Frames(1);
        Assert.Same(kept, R.FindWithTag("Coin"));
        // Tags.With is asked directly as well, because the queries could filter out a dead object
        // that the index still holds.
        Assert.DoesNotContain(gone, R.Tags.With("Coin"));

        // Nor does the index hold on to it.
        gone.Tag = "Player";
        gone.Tag = "Coin";
        Assert.Null(R.FindWithTag("Player"));
        Assert.Equal([kept], R.FindAllWithTag("Coin"));
        Assert.DoesNotContain(gone, R.Tags.With("Player"));
        Assert.DoesNotContain(gone, R.Tags.With("Coin"));
    }

    // Random creates, retags, activations and destroys across frames: after each step every tag
    // query answers what a walk over all objects answers.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void TagQueries_RandomChanges_MatchAWalkOverAllObjects(int seed)
    {
        // A fixed seed makes a failing run repeatable.
        var random = new Random(seed);
        var made = new List<SceneObject>();
        for (int step = 0; step < 600; step++)
        {
            int what = random.Next(10);
            // Destroyed objects stay in this list, so later steps also retag, switch or destroy
            // objects that are already gone.
            var some = made.Count > 0 ? made[random.Next(made.Count)] : null;
            // Out of ten: 0 to 2 create, 3 to 5 retag, 6 and 7 switch active, 8 destroys and 9
            // runs a frame. With nothing made yet, the step creates whatever was drawn.
            if (what < 3 || some is null)
            {
                // About one new object in three gets a parent, so switching or destroying a parent
                // also affects children. A destroyed object is not used as a parent.
                var parent = some is not null && random.Next(3) == 0 && !some.IsDestroyed ? some : null;
                made.Add(new SceneObject(R, "o" + step, parent) { Tag = TagNames[random.Next(TagNames.Length)] });
            }
            else if (what < 6)
            {
                some.Tag = TagNames[random.Next(TagNames.Length)];
            }
            else if (what < 8)
            {
                some.SetActive(random.Next(2) == 0);
            }
            else if (what < 9)
            {
                R.Destroy(some);
            }
            else
            {
                _t.Frames(1);
            }

            foreach (string tag in TagNames)
            {
                // Comparing the lists checks order as well as content. When nothing matches, the
                // list is empty and both single lookups are null.
                var walked = R.Objects.Where(o => o.ActiveInHierarchy && !o.IsDestroyed && o.Tag == tag).ToList();
                Assert.Equal(walked, R.FindAllWithTag(tag));
                Assert.Same(walked.FirstOrDefault(), R.FindWithTag(tag));
            }
        }
    }
}
