/*
 * Checks that a skin slot shows at most one of its variants, whether it is dressed by id through
 * CharacterSkin.EquipSkin, by EquipRandom, or on the Player and Enemy1000 prefabs as they start.
 * Slot builds a bare hat slot whose children are the variants, and Shown lists the indexes of the
 * active ones. Tests can so compare what is visible with CurrenIdSkin, which holds the index worn
 * or -1 for none.
 */
using Game;
using Platform;

namespace Game.Tests;

public class SkinTests : IDisposable
{
    readonly RulesWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Variants start hidden and are parented before SkinHat is added, so anything Shown reports
    /// later was switched on by the slot.
    /// </summary>
    static SkinHat Slot(int variants)
    {
        var go = new GameObject("HatSlot");
        for (int i = 0; i < variants; i++)
        {
            var v = new GameObject($"Hat{i}");
            v.transform.SetParent(go.transform, false);
            v.SetActive(false);
        }
        return go.AddComponent<SkinHat>();
    }

    static int[] Shown(SkinBase slot) =>
        slot.Skins.Select((s, i) => (s, i)).Where(x => x.s.activeSelf).Select(x => x.i).ToArray();

    [Theory]
    [InlineData(new[] { 1001 }, new[] { 0 })]
    [InlineData(new[] { 1001, 1003 }, new[] { 2 })]          // the earlier variant is hidden
    [InlineData(new[] { 1003, 1003 }, new[] { 2 })]          // the same id twice changes nothing
    [InlineData(new[] { 1002, 1000 }, new int[0])]           // the "no hat" id empties the slot
    [InlineData(new[] { 1002, 1007 }, new[] { 1 })]          // past the variants: the slot stays as it was
    public void Equip_shows_one_variant_of_the_slot(int[] ids, int[] shown)
    {
        var skin = new GameObject("Runner").AddComponent<CharacterSkin>();
        skin.skinHat = Slot(6);
        // An id maps to its index by subtracting 1001: 1003 shows variant 2, 1000 gives -1 and
        // empties the slot, and 1007 gives 6, one past the last of six variants.
        foreach (var id in ids) skin.EquipSkin(SkinType.SkinHat, id);

        Assert.Equal(shown, Shown(skin.skinHat));
        Assert.Equal(shown.Length == 0 ? -1 : shown[0], skin.skinHat.CurrenIdSkin);
    }

    [Fact]
    public void Random_skin_leaves_the_slot_empty_with_chance_five_in_variants_plus_five()
    {
        var slot = Slot(3);
        const int draws = 8000;
        var counts = new int[4];
        for (int i = 0; i < draws; i++)
        {
            // Each draw starts from an empty slot, so an earlier result cannot be counted again.
            slot.currenIdSkin = -1;
            slot.EquipRandom();
            // Shifted by one so that -1, the empty slot, lands in counts[0] and variant 0 in
            // counts[1].
            counts[slot.CurrenIdSkin + 1]++;
        }

        // Three variants plus five make eight equal shares, five of them empty. With 8000 draws
        // the tolerances are more than three standard deviations wide, so chance failures are
        // rare.
        Assert.Equal(5.0 / 8, counts[0] / (double)draws, 0.02);
        for (int v = 1; v <= 3; v++) Assert.Equal(1.0 / 8, counts[v] / (double)draws, 0.015);
    }

    [Theory]
    [InlineData(1000, 2000, 3000, new[] { -1, -1, -1 })]
    [InlineData(1003, 2001, 3006, new[] { 2, 0, 5 })]
    public void Player_runner_wears_the_equipped_skins_of_the_record(int hat, int wing, int tail, int[] shown)
    {
        // The record is filled before the prefab is instantiated, because the runner dresses from
        // it while starting up. Hats count from 1001, wings from 2001 and tails from 3001, so 3006
        // is tail 5.
        var record = GameManager.Instance!.dataCreatePlayer;
        record.currentHatIdEquip = hat;
        record.currentWingIdEquip = wing;
        record.currentTailIdEquip = tail;
        var player = world.Engine.Instantiate(world.Engine.Resources.Load<ObjectTemplate>("Prefabs/Player")!);
        world.Engine.Step(1);

        var skin = player.GetComponent<CharacterSkin>()!;
        Assert.False(skin.randomInStart);
        var slots = new SkinBase[] { skin.skinHat!, skin.skinWing!, skin.skinTail! };
        Assert.IsType<SkinHat>(slots[0]);
        Assert.IsType<SkinWing>(slots[1]);
        Assert.IsType<SkinTail>(slots[2]);
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(shown[i] < 0 ? Array.Empty<int>() : new[] { shown[i] }, Shown(slots[i]));
        }
        if (shown[0] >= 0) Assert.Equal("TopHat", slots[0].Skins[shown[0]].name);
    }

    [Fact]
    public void Crowd_runners_wear_random_skins_from_their_own_slots()
    {
        var template = world.Engine.Resources.Load<ObjectTemplate>("Prefabs/Enemies/Enemy1000")!;
        // Counts filled slots over 20 runners with three slots each. About 33 of 60 are expected,
        // so the bounds of 15 and 50 catch slots that are nearly always or hardly ever filled.
        int worn = 0;
        for (int i = 0; i < 20; i++)
        {
            var go = world.Engine.Instantiate(template);
            world.Engine.Step(1);
            var skin = go.GetComponent<CharacterSkin>()!;
            Assert.True(skin.randomInStart);
            foreach (var slot in new SkinBase[] { skin.skinHat!, skin.skinTail!, skin.skinWing! })
            {
                Assert.Equal(6, slot.Skins.Count);
                Assert.True(Shown(slot).Length <= 1);
                worn += Shown(slot).Length;
            }
        }
        // 60 slots of six variants: each worn with chance 6/11
        Assert.InRange(worn, 15, 50);
    }
}
