/*
 * Pins the text and rate rules behind teams and chat: how typed text becomes a team name, which
 * received names pass, which messages the filter catches and how often one sender may speak.
 */
namespace Hexlords.Game.Tests;

public sealed class SocialRulesTests
{
    [Theory]
    [InlineData("wolves", "[wolves]")]
    [InlineData(" a<b> ", "[ a b  ]")]
    [InlineData("   ", null)]
    [InlineData("<>", null)]
    [InlineData("abcdefghijklmnop", "[abcdefghijkl]")]
    public void ATypedTextFoundsItsBracketedTeamName(string typed, string? name)
    {
        // Each angle bracket turns into one space and outer spaces stay, so " a<b> " gives "[ a b
        // ]"; a blank result gives null.
        Assert.Equal(name, TeamRules.NameFromTyped(typed, 12));
        if (name != null)
        {
            Assert.True(TeamRules.IsValidName(name, 12));
        }
    }

    [Theory]
    [InlineData("[wolves]", true)]
    [InlineData("wolves", false)]
    [InlineData("[ ]", false)]
    [InlineData("[<color=#FF0000>]", false)]
    [InlineData("[a\nb]", false)]
    [InlineData("[abcdefghijklm]", false)]
    public void AReceivedTeamNameMustBeOneAClientCouldHaveFounded(string name, bool valid) =>
        Assert.Equal(valid, TeamRules.IsValidName(name, 12));

    [Theory]
    [InlineData("you ogre", true)]
    [InlineData("YOU OGRE!", true)]
    [InlineData("big_ogre=bad", true)]
    [InlineData("ogres", false)]
    [InlineData("bogre", false)]
    [InlineData("", false)]
    public void TheFilterFindsBannedWholeWordsInAnyCase(string text, bool banned) =>
        Assert.Equal(banned, ChatFilter.HasBannedWord(text, new[] { "ogre" }));

    [Fact]
    public void CleaningCutsWithoutSplittingACharacterAndDropsMarkupAndControls()
    {
        Assert.Equal("a b c", TextRules.Clean("a<b>c", 10));
        Assert.Equal("ab", TextRules.Clean("a\u0007b\n", 10));
        // The emoji takes two UTF-16 units, so a limit of 3 would keep half of it; the whole pair
        // goes instead.
        Assert.Equal("ab", TextRules.Clean("ab\U0001F600", 3));
        Assert.Equal("ab\U0001F600", TextRules.Clean("ab\U0001F600", 4));
    }

    [Fact]
    public void AMemberBeyondTheBurstIsHeldToTheSteadyRate()
    {
        var limit = new SenderRateLimit(3, 2f);
        Assert.Equal(3, Enumerable.Range(0, 10).Count(_ => limit.Allow(7, 1f)));
        Assert.True(limit.Allow(8, 1f));
        // At 2 a second, 0.2 s earns 0.4 of a message, which is refused, and 0.5 s earns a whole
        // one.
        Assert.False(limit.Allow(7, 1.2f));
        Assert.True(limit.Allow(7, 1.5f));
    }
}
