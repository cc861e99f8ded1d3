using Platform;

namespace Platform.Tests;

/// <summary>Looking a part up by its path under an object, as runners and clips do for every part they drive.</summary>
public class TransformFindTests
{
    [Theory]
    [InlineData("Body", "Body")]
    [InlineData("Body/Arm/Hand", "Hand")]
    [InlineData("/Body//Arm/", "Arm")]       // empty steps are skipped
    [InlineData("", "Root")]                  // no steps: the object itself
    [InlineData("Body/Hand", null)]           // a path names direct children only, step by step
    [InlineData("Bod", null)]                 // a whole name, not a prefix
    [InlineData("Body/Arm/Hand/Finger", null)]
    [InlineData("body", null)]                // names are case-sensitive
    public void A_path_finds_the_part_it_names_or_nothing(string path, string? found)
    {
        using var res = new TempResources();
        res.CreateEngine();
        var root = new GameObject("Root").transform;
        var body = new GameObject("Body").transform; body.SetParent(root);
        new GameObject("Bodyguard").transform.SetParent(root);
        var arm = new GameObject("Arm").transform; arm.SetParent(body);
        new GameObject("Hand").transform.SetParent(arm);

        Assert.Equal(found, root.Find(path)?.gameObject.name);
    }

    [Fact]
    public void Looking_up_a_path_allocates_nothing()
    {
        using var res = new TempResources();
        res.CreateEngine();
        var root = new GameObject("Root").transform;
        var body = new GameObject("Body").transform; body.SetParent(root);
        new GameObject("Hand").transform.SetParent(body);
        root.Find("Body/Hand");

        long allocated = Allocations.LeastOf(3, () => { for (int i = 0; i < 100; i++) root.Find("Body/Hand"); });

        Assert.Equal(0, allocated);
    }
}
