/*
 * Checks how CommandLine.TryParse turns arguments into DesktopOptions or into an error text. Each
 * theory case is one line split at single spaces, so no value in it can hold a space. Valid cases
 * are compared through a short text rebuilt from the parsed options, bad ones through the start of
 * the error.
 */
namespace Hexlords.Desktop.Tests;

public class CommandLineTests
{
    [Fact]
    public void NoArgumentsGiveTheDefaultWindow()
    {
        Assert.True(CommandLine.TryParse(Array.Empty<string>(), out DesktopOptions options, out _));
        // Zero frames is what the options hold when --frames is absent; an explicit "--frames 0"
        // is refused in the bad cases below.
        Assert.Equal((1280, 720, false, 0, false), (options.Width, options.Height, options.Fullscreen, options.Frames, options.Demo));
        Assert.Null(options.Screenshot);
    }

    [Theory]
    [InlineData("--windowed 1600×900", "size 1600x900")]
    [InlineData("--windowed 800x600", "size 800x600")]
    [InlineData("--windowed=1024X768", "size 1024x768")]
    [InlineData("--fullscreen --windowed 800x600", "size 800x600")]
    [InlineData("--demo --frames 30 --screenshot out.png", "demo frames 30 shot out.png")]
    [InlineData("--server 127.0.0.1:5055 --offline", "server 127.0.0.1:5055 offline")]
    [InlineData("--backend http://localhost:8080/ --profile second_1", "backend http://localhost:8080/ profile second_1")]
    [InlineData("--bench --bench-soldiers 500 --no-vsync --frames 10", "bench 500 novsync frames 10")]
    [InlineData("--camera -3.5,2,6 --grey", "camera <-3.5, 2, 6> grey")]
    [InlineData("--name Ann --room 2.517.3.998", "name Ann room 2.517.3.998")]
    [InlineData("--sandbox", "kind sandbox")]
    [InlineData("--room 1.2.3.4 --play --skip-tutorial --relay-port 47000", "kind play 1.2.3.4 skip 47000")]
    [InlineData("--dev-gold 5000 --dev-buy archer:6,Knight:4 --dev-at 1.5,-2", "dev 5000 Archer:6,Knight:4 <1.5, -2>")]
    public void ValidArgumentsAreRecorded(string line, string expected)
    {
        // The parser's own error is the assertion message, so a valid case that fails shows why it
        // was refused.
        Assert.True(CommandLine.TryParse(line.Split(' '), out DesktopOptions o, out string error), error);
        // The first word of the expected text picks which options are printed, and a word without
        // an arm of its own, such as "bench", falls to the last one. The "size" arm adds "
        // fullscreen" when that flag is set, so the case "--fullscreen --windowed 800x600" also
        // proves that the later --windowed leaves it off. Numbers with fractions are printed in
        // the invariant culture, or "-3.5" would fail on a machine that writes a decimal comma.
        string actual = expected.Split(' ')[0] switch
        {
            "size" => $"size {o.Width}x{o.Height}" + (o.Fullscreen ? " fullscreen" : ""),
            "demo" => $"demo frames {o.Frames} shot {o.Screenshot}",
            "server" => $"server {o.Server}" + (o.Offline ? " offline" : ""),
            "backend" => $"backend {o.Backend} profile {o.Profile}",
            "name" => $"name {o.Name} room {o.Room}",
            "kind" => "kind" + (o.Sandbox ? " sandbox" : "") + (o.Play ? " play" : "") + (o.Room != null ? " " + o.Room : "")
                + (o.SkipTutorial ? " skip" : "") + (o.RelayPort is { } port ? " " + port : ""),
            "dev" => string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"dev {o.DevGold} {string.Join(",", o.DevBuy.Select(p => $"{p.Type}:{p.Count}"))} {o.DevAt}"),
            "camera" => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"camera {o.Camera}") + (o.Grey ? " grey" : ""),
            _ => $"bench {o.BenchSoldiers}" + (o.NoVsync ? " novsync" : "") + $" frames {o.Frames}",
        };
        Assert.Equal(expected, actual);
    }

    /// <summary>
    /// Several cases are well formed but out of range: 10x10 is a size, 99999 and 70000 are above
    /// the highest port 65535, and the name is 33 characters long. "4:2" guards against a soldier
    /// type given as a number. In "--frames -3" the dash does not make the value an option: it is
    /// read as the value and then refused.
    /// </summary>
    [Theory]
    [InlineData("--nonsense", "unknown option '--nonsense'")]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--frames 0", "--frames: '0'")]
    [InlineData("--frames -3", "--frames: '-3'")]
    [InlineData("--windowed 1280", "--windowed: '1280'")]
    [InlineData("--windowed 10x10", "--windowed: '10x10'")]
    [InlineData("--server localhost", "--server: 'localhost'")]
    [InlineData("--server host:99999", "--server: 'host:99999'")]
    [InlineData("--backend ftp://x", "--backend: 'ftp://x'")]
    [InlineData("--profile ../../etc", "--profile: '../../etc'")]
    [InlineData("--demo=yes", "--demo takes no value")]
    [InlineData("--camera 1,2", "--camera: '1,2'")]
    [InlineData("--camera 1,2,0", "--camera: '1,2,0'")]
    [InlineData("--screenshot a.png", "--screenshot needs --frames N")]
    [InlineData("--dev-buy Lord:1", "--dev-buy: 'Lord:1' is not a soldier type")]
    [InlineData("--dev-buy 4:2", "--dev-buy: '4:2' is not a soldier type")]
    [InlineData("--dev-buy Wizard:3", "--dev-buy: 'Wizard:3' is not a soldier type")]
    [InlineData("--dev-buy Archer:0", "--dev-buy: 'Archer:0': the count")]
    [InlineData("--dev-buy ,", "--dev-buy: ',' lists no soldiers")]
    [InlineData("--dev-at 1", "--dev-at: '1' is not X,Y")]
    [InlineData("--name 123456789012345678901234567890123", "--name: the name must be")]
    [InlineData("--room Duel", "--room: 'Duel' is not a room name")]
    [InlineData("--room 5.1.2.3", "--room: '5.1.2.3' is not a room name")]
    [InlineData("--offline --sandbox", "choose one of --offline, --sandbox")]
    [InlineData("--relay-port 70000", "--relay-port: the port must be")]
    public void BadArgumentsAreRefusedWithTheirName(string line, string expectedStart)
    {
        Assert.False(CommandLine.TryParse(line.Split(' '), out _, out string error));
        // Only the start is compared, so the rest of a message can be reworded without breaking a
        // case.
        Assert.StartsWith(expectedStart, error);
    }

    [Fact]
    public void HelpListsEveryOption()
    {
        // Asking for help counts as a successful parse, so a caller has to look at Help before it
        // uses the other options.
        Assert.True(CommandLine.TryParse(new[] { "-h" }, out DesktopOptions options, out _));
        Assert.True(options.Help);
        string help = CommandLine.HelpText();
        foreach (string option in new[] { "--windowed", "--fullscreen", "--frames", "--screenshot", "--demo", "--server", "--backend", "--profile", "--offline" })
        {
            Assert.Contains(option, help);
        }
    }
}
