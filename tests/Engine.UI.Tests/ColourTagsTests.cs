/*
 * Checks that ColourTags.Strip removes well-formed colour tags from a text, leaves other markup in
 * place, and fills a list with one colour for each character that remains.
 */
namespace Hexlords.Engine.UI.Tests;

public sealed class ColourTagsTests
{
    [Fact]
    public void TaggedPartsTakeTheirColourAndEverythingElseKeepsTheTextsOwn()
    {
        var colours = new List<Rgba>();
        var half = new Rgba(1f, 1f, 1f, 0.5f);
        string plain = ColourTags.Strip("[TEAM]<color=#FF0000>Ann</color>: hi", half, colours);

        Assert.Equal("[TEAM]Ann: hi", plain);
        Assert.Equal(plain.Length, colours.Count);
        Assert.Equal(half, colours[0]);
        // Indices 0 to 5 are "[TEAM]", 6 to 8 are "Ann" and 9 is the colon. Red comes from the
        // tag, but the alpha of 0.5 comes from the base colour.
        Assert.Equal(new Rgba(1f, 0f, 0f, 0.5f), colours[6]);
        Assert.Equal(new Rgba(1f, 0f, 0f, 0.5f), colours[8]);
        Assert.Equal(half, colours[9]);
    }

    [Theory]
    [InlineData("<b>bold</b>", "<b>bold</b>")]
    [InlineData("<color=#12>x</color>", "<color=#12>x</color>")]
    [InlineData("a</color>b", "a</color>b")]
    [InlineData("<color=#00FF00>open", "open")]
    public void AnythingThatIsNotAWholeColourTagIsShownAsItIs(string text, string shown) =>
        Assert.Equal(shown, ColourTags.Strip(text, Rgba.White, new List<Rgba>()));
}
