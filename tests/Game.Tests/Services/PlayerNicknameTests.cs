/*
 * Checks how a player's nickname is made, cleaned and kept. Launch builds a PlayerNickname over
 * the same settings file each time, so a name seen by a later launch must have come from disk. The
 * test class gets a new instance, and so a new folder, for each test case.
 */
using Hexlords.Engine;

namespace Hexlords.Game.Tests.Services;

public sealed class PlayerNicknameTests : IDisposable
{
    private readonly string mFolder = Path.Combine(Path.GetTempPath(), "hexlords-nickname-" + Guid.NewGuid().ToString("N"));
    private readonly Log mLog = new();

    public void Dispose()
    {
        // The cleaning cases never write settings, so the folder may not exist.
        if (Directory.Exists(mFolder)) Directory.Delete(mFolder, recursive: true);
    }

    // Each launch opens the settings afresh, with a random generator seeded anew.
    private PlayerNickname Launch(int seed) => new(new StoredSettings(Path.Combine(mFolder, "settings.json"), mLog), new DeterministicRandom(seed));

    [Fact]
    public void TheFirstNameIsKeptFromLaunchToLaunchUntilThePlayerTypesAnother()
    {
        var first = Launch(1).Current;
        Assert.Matches("^Lord[0-9]{3}$", first);
        // The seeds differ, so an equal name comes from the stored settings and not from the
        // generator repeating itself.
        Assert.Equal(first, Launch(2).Current);

        Assert.Equal("Ann the Bold", Launch(3).Change("  Ann the Bold "));
        Assert.Equal("Ann the Bold", Launch(4).Current);
        // A name with nothing in it changes nothing.
        Assert.Null(Launch(5).Change(" \t "));
        Assert.Equal("Ann the Bold", Launch(6).Current);
    }

    [Theory]
    [InlineData("Ann", "Ann")]
    [InlineData("  王者 ", "王者")]
    [InlineData("<b>Bold</b>", "b Bold /b")]
    [InlineData("Tab\there", "Tabhere")]
    [InlineData("<>", null)]
    [InlineData("", null)]
    [InlineData("abcdefghijklmnopqrstuvwxyz0123456789", "abcdefghijklmnopqrstuvwxyz012345")]
    [InlineData("abcdefghijklmnopqrstuvwxyz01234😀", "abcdefghijklmnopqrstuvwxyz01234")] // a character is never split
    public void TypedNamesAreCleanedBeforeTheyAreKept(string typed, string? kept)
    {
        // Angle brackets turn into spaces and the ends are trimmed. The longest result is 32
        // UTF-16 units: 31 letters and digits plus an emoji of two units make 33, so the emoji is
        // dropped whole.
        Assert.Equal(kept, PlayerNickname.Clean(typed));
    }

    [Fact]
    public void AStoredNameTheGameWouldNotKeepIsReplaced()
    {
        var settings = new StoredSettings(Path.Combine(mFolder, "settings.json"), mLog);
        // Written straight to the settings, past the cleaning. The name is then replaced by a
        // generated one, not by its cleaned form.
        settings.SetString(PlayerNickname.SETTINGS_KEY, "<script>");
        settings.Save();
        Assert.Matches("^Lord[0-9]{3}$", Launch(1).Current);
    }
}
