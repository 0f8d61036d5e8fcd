/*
 * Covers the profile record on disk, through DataAccess for plain saves and loads and through a
 * PlayerData component for the repairs made at start. Each test builds its own ProfileRig, which
 * holds one client and its data folder. A test either saves a record and inspects what was
 * written, or plants a file and then calls CreateProfile; that order matters, because the
 * component reads the file as it is created. One test runs the saves in a separate process, so
 * that they can be cut short by a kill.
 */
using System.Diagnostics;
using System.Reflection;
using System.Text;

namespace Hexlords.Game.Tests.Profile;

/// <summary>The profile file: its format, what a reader tolerates, and that no crash or kill ever loses it.</summary>
public sealed class CookieFileTests
{
    /// <summary>
    /// One default skin id per soldier type, in the order of the enum's values ("Lord_0" comes
    /// first). The position counts, since equipped skins are compared index by index.
    /// </summary>
    private static readonly string[] DEFAULT_SKINS = Enum.GetValues<SoldierType>().Select(t => t + "_0").ToArray();

    /// <summary>
    /// Most fields get a value other than null, zero or false, so a field lost on the way shows up
    /// as a difference. The three dates differ from each other to expose a swap, and Slots has an
    /// empty entry in the middle that must survive as an empty string.
    /// </summary>
    private static CookieData FullRecord() => new()
    {
        Nickname = "Sir Ann",
        Region = "asia",
        EquippedSkins = DEFAULT_SKINS,
        OwnedSkins = "Archer_1;Lord_1;",
        SkinsPurchased = 2,
        IsPayingUser = true,
        PreviousMatches = 17,
        PreviousDay = DateTime.Today.AddDays(-30),
        LastDayPlayed = DateTime.Today.AddDays(-1),
        LastWin = DateTime.Today,
        RewardedAdsWatched = 5,
        InterstitialAdsWatched = 3,
        LordsKilled = 42,
        MaxArmySize = 180,
        TutorialDone = true,
        HasRate = true,
        Slots = new[] { "CardA", "", "CardC" },
        StopMovingOnReleaseFinger = false,
        VideoSeenForChest = 0,
        SequelRewardGiven = true,
    };

    [Fact]
    public void ARecordIsWrittenAndReadBackFieldForField()
    {
        using var rig = new ProfileRig();
        CookieData written = FullRecord();
        rig.Client.Run(() => Assert.True(DataAccess.SaveCookie(written)));

        CookieData read = rig.Client.Run(() => DataAccess.LoadCookie())!;

        // Going over the properties by reflection takes in a property added to CookieData later,
        // but it proves something only once FullRecord gives it a value that differs from its
        // default.
        foreach (PropertyInfo field in typeof(CookieData).GetProperties())
        {
            object? expected = field.GetValue(written);
            object? actual = field.GetValue(read);
            // Equals on two arrays compares references, so string arrays go to Assert.Equal, which
            // compares their elements.
            if (expected is string?[] array)
            {
                Assert.Equal(array, (string?[]?)actual);
            }
            else
            {
                Assert.True(Equals(expected, actual), $"{field.Name}: wrote {expected}, read {actual}");
            }
        }
    }

    [Fact]
    public void TheFileIsIndentedUtf8XmlWithItsElementsInOrderAndNoNamespaces()
    {
        using var rig = new ProfileRig();
        CookieData record = FullRecord();
        // Two kinds of unset value are written differently: a null string leaves its element out,
        // while a default date is still written as 0001-01-01T00:00:00.
        record.Nickname = null;
        record.LastWin = default;
        rig.Client.Run(() => DataAccess.SaveCookie(record));

        byte[] bytes = File.ReadAllBytes(rig.CookiePath);
        // The byte order mark is checked on the raw bytes and cut off before decoding, as
        // GetString would keep it as a character in front of the XML declaration.
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, bytes[..3]);
        // Splitting at CRLF and then at LF accepts either line ending.
        string[] lines = Encoding.UTF8.GetString(bytes[3..]).Split("\r\n", StringSplitOptions.None).SelectMany(l => l.Split('\n')).ToArray();
        Assert.Equal("<?xml version=\"1.0\" encoding=\"utf-8\"?>", lines[0]);
        Assert.Equal("<CookieData>", lines[1]);
        Assert.Equal("  <Region>asia</Region>", lines[2]);
        Assert.Equal("  <EquippedSkins>", lines[3]);
        Assert.Equal("    <string>Lord_0</string>", lines[4]);
        Assert.Contains("  <LastWin>0001-01-01T00:00:00</LastWin>", lines);
        // A date made from DateTime.Today has local kind and is written with an offset, unlike the
        // default date above. The pattern leaves the offset open because it depends on the
        // machine's time zone.
        Assert.Matches(@"^  <LastDayPlayed>\d{4}-\d\d-\d\dT00:00:00[+-]\d\d:\d\d</LastDayPlayed>$", lines.Single(l => l.Contains("LastDayPlayed")));
        Assert.DoesNotContain(lines, l => l.Contains("Nickname") || l.Contains("xmlns"));
        // Two blanks and a bracket mark a direct child of the root; the deeper "    <string>"
        // lines and the closing tags fall out. "  <Region>asia</Region>" loses three characters
        // and is cut at the first '>', which leaves "Region".
        string[] order = lines.Skip(2).Where(l => l.StartsWith("  <", StringComparison.Ordinal) && !l.StartsWith("  </", StringComparison.Ordinal))
            .Select(l => l[3..].Split('>', '/', ' ')[0]).ToArray();
        string[] expected = typeof(CookieData).GetProperties().Select(p => p.Name).Where(n => n != nameof(CookieData.Nickname)).ToArray();
        Assert.Equal(expected, order);
    }

    [Fact]
    public void AFileWithUnknownAndMissingElementsLoadsWithTheGapsRepaired()
    {
        using var rig = new ProfileRig();
        rig.WriteCookie("""
            <?xml version="1.0" encoding="utf-8"?>
            <CookieData>
              <Nickname>Sir Bob</Nickname>
              <Colour>teal</Colour>
              <EquippedSkins><string>Lord_1</string><string>Ballista_0</string></EquippedSkins>
              <OwnedSkins>Lord_1;Archer_1;Mage_1;</OwnedSkins>
              <SkinsPurchased>9</SkinsPurchased>
              <PreviousMatches>4</PreviousMatches>
              <Future><Nested>1</Nested></Future>
              <Slots><string>CardA</string><string xmlns:xsi="http://www.w3.org/2001/XMLSchema-instance" xsi:nil="true" /></Slots>
            </CookieData>
            """);

        PlayerData profile = rig.CreateProfile();
        CookieData data = profile.MyCookieData;

        Assert.Equal("Sir Bob", data.Nickname);
        Assert.Equal("Sir Bob", profile.TypedNickname);
        Assert.Equal(4, data.PreviousMatches);
        // A missing region stays null here; only a new record gets the default region.
        Assert.Null(data.Region);
        Assert.Equal(DateTime.Today, data.PreviousDay);
        // The stored 9 gives way to the number of ids in OwnedSkins, which is 3.
        Assert.Equal(3, data.SkinsPurchased);
        // The file equips only two skins, and the complete default list comes back, without the
        // Lord_1 it named.
        Assert.Equal(DEFAULT_SKINS, data.EquippedSkins!);
        // The nil entry becomes an empty string and the list keeps its two entries; it is not
        // filled up to the three that a record without slots receives.
        Assert.Equal(new[] { "CardA", "" }, data.Slots!);
        Assert.False(data.StopMovingOnReleaseFinger);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void ARecordWithoutSlotsOrWithAnOldFirstDayOrUnknownSkinsIsRepaired()
    {
        using var rig = new ProfileRig();
        rig.WriteCookie("""
            <?xml version="1.0" encoding="utf-8"?>
            <CookieData>
              <EquippedSkins><string>Lord_1</string><string>NoSuchSkin</string><string>Giant_0</string><string>Dragon_1</string>
                <string>Archer_0</string><string>Mage_0</string><string>Barbarian_0</string><string>Knight_0</string>
                <string>Soldier_0</string><string>Sapper_1</string></EquippedSkins>
              <PreviousDay>2016-05-01T00:00:00</PreviousDay>
            </CookieData>
            """);

        CookieData data = rig.CreateProfile().MyCookieData;

        Assert.Equal(DateTime.Today, data.PreviousDay);
        Assert.Equal(new[] { "", "", "" }, data.Slots!);
        Assert.Equal("", data.OwnedSkins);
        // Only the unknown second entry is replaced, by the default for its position. Lord_1 and
        // Dragon_1 stay equipped although OwnedSkins is empty.
        Assert.Equal(new[] { "Lord_1", "Ballista_0", "Giant_0", "Dragon_1" }, data.EquippedSkins![..4]);
        Assert.Contains(rig.Client.Log.Entries, e => e.Message == "Could not find ShopItemInfo with id: NoSuchSkin");
    }

    /// <summary>
    /// Pairs a label, shown when an assertion fails, with the raw content of the file. The cases
    /// fail at different depths: some are not XML at all, one has the wrong root, one is well
    /// formed but holds text where a number belongs, and one is refused for its document type.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles()
    {
        byte[] valid = Serialization.ToXml(FullRecord());
        return new TheoryData<string, byte[]>
        {
            { "cut off half-way", valid[..(valid.Length / 2)] },
            { "garbage", new byte[] { 0x00, 0xFF, 0x13, 0x37, 0x42, 0x00, 0x7F } },
            { "empty", Array.Empty<byte>() },
            { "another document", Encoding.UTF8.GetBytes("<?xml version=\"1.0\"?><Settings><Volume>3</Volume></Settings>") },
            { "a bad number", Encoding.UTF8.GetBytes("<CookieData><PreviousMatches>many</PreviousMatches></CookieData>") },
            { "a document type", Encoding.UTF8.GetBytes("<?xml version=\"1.0\"?><!DOCTYPE CookieData [<!ENTITY e \"x\">]><CookieData><Nickname>&e;</Nickname></CookieData>") },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void ADamagedFileIsKeptAsideAndANewRecordStarts(string what, byte[] content)
    {
        using var rig = new ProfileRig();
        File.WriteAllBytes(rig.CookiePath, content);

        // Creating the profile does all the work under test: it fails to read the file, puts it
        // aside and saves a fresh record.
        PlayerData profile = rig.CreateProfile();

        Assert.True(File.Exists(rig.CookiePath + ".bad"), what);
        Assert.Equal(content, File.ReadAllBytes(rig.CookiePath + ".bad"));
        // The new record is written at once, with the default name it drew.
        Assert.Equal(profile.MyCookieData.Nickname, rig.Client.Run(() => DataAccess.LoadCookie())!.Nickname);
        Assert.Equal(CookieData.DEFAULT_REGION, profile.MyCookieData.Region);
        Assert.Equal(0, profile.MyCookieData.PreviousMatches);
        Assert.Contains(rig.Errors, e => e.Contains("is damaged") && e.Contains("cookie.dat.bad"));
        // The next change writes a sound file in its place.
        rig.Client.Run(profile.UpdatePreviousMatches);
        Assert.Equal(1, rig.Client.Run(() => DataAccess.LoadCookie())!.PreviousMatches);
    }

    /// <summary>
    /// A kill can land at any point of a save, so the file must hold a complete record after each
    /// round. The helper process writes to the folder that the rig reads.
    /// </summary>
    [Fact]
    public void KillingTheGameInTheMiddleOfSavesNeverLeavesADamagedFile()
    {
        using var rig = new ProfileRig();
        string dataRoot = Path.GetDirectoryName(rig.CookiePath)!;
        // The helper program has to be built into the output folder of the tests.
        string program = Path.Combine(AppContext.BaseDirectory, "Hexlords.ProfileSaveLoop.dll");
        int lastSeen = 0;
        for (int round = 0; round < 4; round++)
        {
            using Process process = Process.Start(new ProcessStartInfo("dotnet", $"\"{program}\" \"{dataRoot}\"")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            })!;
            try
            {
                // Let it get some saves done (a different number each round) before it is killed.
                int saves = 0;
                // The rounds wait for 3, 10, 17 and 24 lines.
                for (int i = 0; i < 3 + round * 7; i++)
                {
                    string? line = process.StandardOutput.ReadLine();
                    // ReadLine blocks until a line comes and gives null only when the output has
                    // closed, which here means that the helper has ended.
                    if (line == null)
                    {
                        Assert.Fail("the save loop ended by itself: " + process.StandardError.ReadToEnd());
                    }
                    saves = int.Parse(line, System.Globalization.CultureInfo.InvariantCulture);
                }
                Assert.True(saves > 0);
            }
            finally
            {
                // Done in the finally block so that a failed assertion leaves no helper running.
                // The wait ensures that the writer is gone before the file is read.
                process.Kill(entireProcessTree: true);
                Assert.True(process.WaitForExit(30_000), "the killed save loop did not exit");
            }

            CookieData? read = rig.Client.Run(() => DataAccess.LoadCookie());
            Assert.NotNull(read);
            Assert.Equal("Sir Saveloop", read!.Nickname);
            Assert.True(read.PreviousMatches >= 1);
            // A damaged file would have been put aside under this name.
            Assert.False(File.Exists(rig.CookiePath + ".bad"));
            lastSeen = read.PreviousMatches;
        }
        Assert.True(lastSeen > 0);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void AStartClearsTheTemporaryFilesOfKilledSavesAndNothingElse()
    {
        using var rig = new ProfileRig();
        string folder = Path.GetDirectoryName(rig.CookiePath)!;
        // Age is part of the rule: a fresh temporary file could belong to a save still in
        // progress, so only the young one keeps its current write time.
        DateTime old = DateTime.UtcNow - TimeSpan.FromMinutes(10);
        string[] stray = { ".cookie.dat.0123456789abcdef0123456789abcdef.tmp", ".cookie.dat.x.tmp" };
        // Each name misses the pattern in its own way: too recent, another file's name, no leading
        // dot, or no relation to the profile.
        string[] kept = { ".cookie.dat.young.tmp", ".other.dat.0123.tmp", "cookie.dat.tmp", "notes.tmp" };
        foreach (string name in stray.Concat(kept))
        {
            string path = Path.Combine(folder, name);
            File.WriteAllText(path, "<CookieData><Nick");
            if (name != ".cookie.dat.young.tmp")
            {
                File.SetLastWriteTimeUtc(path, old);
            }
        }

        rig.CreateProfile();

        Assert.All(stray, name => Assert.False(File.Exists(Path.Combine(folder, name)), name));
        Assert.All(kept, name => Assert.True(File.Exists(Path.Combine(folder, name)), name));
        // The 2 is the length of the stray list and has to change with it.
        Assert.Contains(rig.Client.Log.Entries, e => e.Message.Contains("2 unfinished profile save"));
        Assert.Empty(rig.Errors);
    }
}
