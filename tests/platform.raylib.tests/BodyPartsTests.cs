using Platform;

namespace Platform.RaylibHost.Tests;

/// <summary>
/// How the window sorts the scene's parts by the object they belong to. A distant runner is drawn
/// from its sorted parts alone, so a part sorted under the wrong runner is drawn in the wrong
/// place, and a skin put on that does not reach the runner's parts is never seen.
/// </summary>
public sealed class BodyPartsTests : IDisposable
{
    readonly ScratchEngine scratch = new("body-parts");
    Engine engine => scratch.Engine;
    string root => scratch.Root;
    readonly BodyParts parts;

    public BodyPartsTests()
    {
        parts = new BodyParts(RenderLists.Of(engine));
    }

    public void Dispose()
    {
        parts.Dispose();
        scratch.Dispose();
    }

    static GameObject Runner(string name)
    {
        var go = new GameObject(name);
        go.AddComponent<Rigidbody>();
        return go;
    }

    static MeshRenderer Part(string name, GameObject under, PrimitiveMesh mesh = PrimitiveMesh.Sphere)
    {
        var go = new GameObject(name);
        go.transform.SetParent(under.transform, false);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        return r;
    }

    BodyParts.Group GroupOf(GameObject top) => Assert.Single(parts.Groups, g => ReferenceEquals(g.Root, top.transform));

    static string Names(BodyParts.Group g) => string.Join(" ", g.Parts.Select(p => p.gameObject.name).Order(StringComparer.Ordinal));

    [Fact]
    public void Parts_are_sorted_under_their_top_object_and_ground_planes_kept_apart_in_the_drawing_order()
    {
        var runner = Runner("Runner");
        var body = new GameObject("Body");
        body.transform.SetParent(runner.transform, false);
        Part("Fruit", body);
        Part("Eye", body);
        var tree = new GameObject("Tree");
        Part("Crown", tree);
        var sand = new GameObject("Sand").AddComponent<MeshRenderer>();
        sand.mesh = PrimitiveMesh.Plane;
        var paint = new GameObject("Paint").AddComponent<MeshRenderer>();
        paint.mesh = PrimitiveMesh.Plane;

        parts.Refresh();

        Assert.Equal(2, parts.Groups.Count);
        Assert.True(GroupOf(runner).IsBody);
        Assert.Equal("Eye Fruit", Names(GroupOf(runner)));
        Assert.False(GroupOf(tree).IsBody);
        Assert.Equal("Crown", Names(GroupOf(tree)));
        // the later paint must stay drawn over the sand it lies a millimetre above
        Assert.Equal(new[] { "Sand", "Paint" }, parts.Planes.Select(p => p.gameObject.name));
    }

    [Theory]
    [InlineData(true, "Band Fruit Gem")]
    [InlineData(false, "Fruit")]
    public void A_skin_put_on_or_taken_off_reaches_the_runners_parts_and_marks_it_changed(bool wear, string expected)
    {
        var runner = Runner("Runner");
        Part("Fruit", runner);
        var hat = new GameObject("Crown");
        hat.transform.SetParent(runner.transform, false);
        Part("Band", hat);
        Part("Gem", hat);
        hat.SetActive(!wear);
        parts.Refresh();
        int before = GroupOf(runner).Changes;

        hat.SetActive(wear);
        parts.Refresh();

        Assert.Equal(expected, Names(GroupOf(runner)));
        Assert.True(GroupOf(runner).Changes > before, "a baked look of the runner would stay as it was");
    }

    [Fact]
    public void A_part_made_and_placed_in_one_frame_is_sorted_where_it_ends_up()
    {
        var runner = Runner("Runner");
        Part("Fruit", runner);
        // a crowd, so the slice checked each frame does not happen to cover the new part
        for (int i = 0; i < 300; i++) Part("Drupe" + i, Runner("R" + i));
        parts.Refresh();

        // made on its own (its own top object for a moment), then put on the runner
        var wing = new GameObject("Wing");
        wing.AddComponent<MeshRenderer>();
        wing.transform.SetParent(runner.transform, false);
        parts.Refresh();

        Assert.Equal("Fruit Wing", Names(GroupOf(runner)));
        Assert.DoesNotContain(parts.Groups, g => ReferenceEquals(g.Root, wing.transform));
    }

    [Fact]
    public void A_part_moved_to_another_runner_is_found_there_within_a_second()
    {
        var a = Runner("A");
        var b = Runner("B");
        Part("FruitA", a);
        Part("FruitB", b);
        var hat = Part("Hat", a);
        // a crowd's worth of other parts, so the check goes over the list a slice at a time
        for (int i = 0; i < 300; i++) Part("Drupe" + i, Runner("R" + i));
        parts.Refresh();

        hat.transform.SetParent(b.transform, false);
        for (int frame = 0; frame < 64; frame++) parts.Refresh();

        Assert.Equal("FruitA", Names(GroupOf(a)));
        Assert.Equal("FruitB Hat", Names(GroupOf(b)));
    }

    [Fact]
    public void A_runner_that_leaves_the_scene_takes_its_parts_with_it_and_the_others_keep_theirs()
    {
        var gone = Runner("Gone");
        Part("Fruit", gone);
        Part("Leaf", gone);
        var stays = Runner("Stays");
        Part("Fruit", stays);
        Part("Leaf", stays);
        Part("Shoe", stays);
        parts.Refresh();

        engine.Destroy(gone);
        engine.Step(1, 0.02f);
        parts.Refresh();

        Assert.DoesNotContain(parts.Groups, g => ReferenceEquals(g.Root, gone.transform));
        Assert.Equal("Fruit Leaf Shoe", Names(GroupOf(stays)));
    }

    [Fact]
    public void A_part_that_appears_and_goes_within_one_frame_is_not_kept()
    {
        var runner = Runner("Runner");
        Part("Fruit", runner);
        var spark = Part("Spark", runner);
        spark.enabled = false;
        parts.Refresh();

        Assert.Equal("Fruit", Names(GroupOf(runner)));
    }
}
