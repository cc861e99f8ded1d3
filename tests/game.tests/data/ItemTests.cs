/*
 * Pins the text form of an Item, kind:id:amount, and the list form that joins such pieces with a
 * tilde. The rules differ by field: a bad kind or id throws FormatException, while a bad or
 * missing amount is read as 0. The tests also tie the constructors, the copy constructor and
 * ToString to that same form.
 */
namespace Game.Tests.Data;

public class ItemTests
{
    /// <summary>
    /// Named ids give the enum's number, so Gem becomes 1 and None becomes -1, yet an unnamed
    /// number such as 77 is accepted as it stands. 99999999999 does not fit in an int and gives
    /// amount 0, and a fourth field is ignored.
    /// </summary>
    [Theory]
    [InlineData("Resources:Gold:500", TypeResources.Resources, 0, 500)]
    [InlineData("Resources:0:500", TypeResources.Resources, 0, 500)]
    [InlineData("Resources:Gem:x", TypeResources.Resources, 1, 0)]
    [InlineData("Resources:Gold", TypeResources.Resources, 0, 0)]
    [InlineData("Resources:Gold:", TypeResources.Resources, 0, 0)]
    [InlineData("Resources:KeyGacha:-3", TypeResources.Resources, 4, -3)]
    [InlineData("Resources:None:5", TypeResources.Resources, -1, 5)]
    [InlineData("Resources:77:1", TypeResources.Resources, 77, 1)]
    [InlineData("Fragment:7:3", TypeResources.Fragment, 7, 3)]
    [InlineData("Resources:Gold:500:9", TypeResources.Resources, 0, 500)]
    [InlineData("Artifact:-4:99999999999", TypeResources.Artifact, -4, 0)]
    [InlineData("1:2:3", TypeResources.Resources, 2, 3)]
    [InlineData("None:0:0", TypeResources.None, 0, 0)]
    public void The_text_form_reads_kind_id_and_amount(string text, TypeResources type, int id, int value)
    {
        using var culture = new CultureScope();
        var item = new Item(text);
        Assert.Equal((type, id, value), (item.type, item.id, item.value));
    }

    [Theory]
    [InlineData("Fragment:Gold:3")]       // a named id only exists for plain resources
    [InlineData("")]                      // no kind at all
    [InlineData("Resources")]             // no id field
    [InlineData("resources:Gold:1")]      // kind names are case-sensitive
    [InlineData("Resources:gold:1")]      // resource names too
    [InlineData("Gold:0:1")]
    [InlineData("9:1:1")]                 // a number that is no kind
    [InlineData("Resources,Artifact:1:1")]
    [InlineData("Resources::5")]          // empty id field
    [InlineData("Artifact:1.5:2")]
    public void Texts_without_a_readable_kind_or_id_are_errors(string text)
    {
        Assert.Throws<FormatException>(() => new Item(text));
    }

    [Fact]
    public void Item_lists_are_read_in_order_and_fail_at_the_first_bad_piece()
    {
        var items = UtilityGame.GetItemsFromString("Resources:Gold:500~Resources:Gem:5");
        Assert.Equal(new[] { (TypeResources.Resources, 0, 500), (TypeResources.Resources, 1, 5) },
                     items.Select(i => (i.type, i.id, i.value)));

        // An empty text is an error here, not an empty list.
        Assert.Throws<FormatException>(() => UtilityGame.GetItemsFromString(""));
        // The second and third pieces are both bad; the message must quote the second, which shows
        // that reading stops there.
        var ex = Assert.Throws<FormatException>(() => UtilityGame.GetItemsFromString("Resources:Gold:1~Fragment:Gem:2~Nope:1:1"));
        Assert.Contains("Fragment:Gem:2", ex.Message);
    }

    [Fact]
    public void Constructors_and_text_form_agree()
    {
        var none = new Item();
        // The default id is -1, so it differs from the text "None:0:0", which gives id 0.
        Assert.Equal((TypeResources.None, -1, 0), (none.type, none.id, none.value));

        var price = new Item(TypeResources.Resources, (int)TypeResourcesValue.Gem, 250);
        var copy = new Item(price);
        // Changing the copy must leave the source at 250, so a price can be copied and adjusted.
        copy.value = 1;
        Assert.Equal(250, price.value);

        var back = new Item(price.ToString());
        Assert.Equal((price.type, price.id, price.value), (back.type, back.id, back.value));
    }
}
