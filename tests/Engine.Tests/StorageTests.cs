/*
 * Checks what the game keeps on disk: settings, credentials, profile folders and the lock that
 * reserves a profile. Tests typically put a good, damaged or hostile file in place, open a store
 * on it, and then open a second store on the same path to see what really reached the disk.
 * Unusable files are expected to move to the same path with ".bad" added, so that a good file can
 * be saved again. The shared log writes into a capture sink, which lets tests check what was
 * reported and at which level.
 */
using Hexlords.Testing;

namespace Hexlords.Engine.Tests;

public sealed class StorageTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every row of a theory also
    /// gets a folder of its own.
    /// </summary>
    private readonly string mFolder = Path.Combine(Path.GetTempPath(), "hexlords-storage-" + Guid.NewGuid().ToString("N"));
    private readonly Log mLog = new();
    private readonly CaptureLogSink mLines = new();

    public StorageTests()
    {
        Directory.CreateDirectory(mFolder);
        mLog.AddSink(mLines);
    }

    /// <summary>
    /// Runs after each test case. It has to be recursive because tests leave profile folders and
    /// moved-aside directories behind.
    /// </summary>
    public void Dispose() => Directory.Delete(mFolder, recursive: true);

    private string FilePath(string name) => Path.Combine(mFolder, name);

    [Fact]
    public void SettingsSurviveAReloadWithTheirKinds()
    {
        string path = FilePath("settings.json");
        var settings = new StoredSettings(path, mLog);
        settings.SetInt("Gems", 250);
        settings.SetFloat("Volume", 0.1f);
        settings.SetString("Nickname", "龙王 \"quoted\"");
        settings.SetString("Region", "eu");
        settings.DeleteKey("Region");
        // JSON has no number for NaN. The value is dropped, so the save still succeeds and the key
        // is missing after the reload.
        settings.SetFloat("Broken", float.NaN);
        Assert.True(settings.Save());

        var reloaded = new StoredSettings(path, mLog);
        Assert.Equal(250, reloaded.GetInt("Gems"));
        Assert.Equal(0.1f, reloaded.GetFloat("Volume"));
        Assert.Equal("龙王 \"quoted\"", reloaded.GetString("Nickname"));
        Assert.False(reloaded.HasKey("Region"));
        Assert.False(reloaded.HasKey("Broken"));
        // Reading a key as another kind gives the default.
        Assert.Equal(7, reloaded.GetInt("Volume", 7));
        Assert.Equal("", reloaded.GetString("Gems"));
        // Saving goes through a temporary file, and none may remain once it has succeeded.
        Assert.Empty(Directory.GetFiles(mFolder, "*.tmp"));
    }

    [Theory]
    [InlineData("{ \"ints\": { \"Gems\": 12")]              // cut off mid-write
    [InlineData("\0\0\0\0")]                                 // zeroed by a crash
    [InlineData("{ \"ints\": { \"Gems\": \"twelve\" } }")]  // wrong kind
    [InlineData("{ \"ints\": { \"Gems\": 99999999999 } }")] // out of range
    [InlineData("[1, 2, 3]")]
    [InlineData("{ \"colours\": {} }")]
    public void ACorruptedSettingsFileIsKeptAsideAndDefaultsAreUsed(string content)
    {
        string path = FilePath("settings.json");
        File.WriteAllText(path, content);

        var settings = new StoredSettings(path, mLog);

        // One number of the wrong kind or out of range (99999999999 is above the int maximum of
        // 2147483647) makes the whole file unusable. An overlong string, tested further down,
        // costs only that one value.
        Assert.Equal(0, settings.Count);
        Assert.Equal(5, settings.GetInt("Gems", 5));
        // The rejected file keeps its text under the new name, and nothing stays at the old path
        // until the next save.
        Assert.Equal(content, File.ReadAllText(path + ".bad"));
        Assert.False(File.Exists(path));
        Assert.True(mLines.Contains(LogLevel.Error, "settings file"));

        // The next save writes a good file again.
        settings.SetInt("Gems", 1);
        settings.Save();
        Assert.Equal(1, new StoredSettings(path, mLog).GetInt("Gems"));
    }

    [Fact]
    public void AFailedSaveIsLoggedLeavesNoTemporaryFileAndIsRetried()
    {
        // A folder put in the way of the settings file after it was opened makes the final rename fail.
        string path = FilePath("settings.json");
        var settings = new StoredSettings(path, mLog);
        // Turns the settings path itself into a folder that isn't empty. This must come after the
        // store is opened, because opening would move such a folder aside.
        Directory.CreateDirectory(Path.Combine(path, "in-the-way"));
        settings.SetInt("Gems", 2);

        Assert.False(settings.Save());
        // The change stays marked as unsaved, so the second Save below writes it without the value
        // being set again.
        Assert.True(settings.IsDirty);
        Assert.True(mLines.Contains(LogLevel.Error, "settings not saved"));
        Assert.Empty(Directory.GetFiles(mFolder, "*.tmp"));

        Directory.Delete(path, recursive: true);
        Assert.True(settings.Save());
        Assert.Equal(2, new StoredSettings(path, mLog).GetInt("Gems"));
    }

    /// <summary>
    /// These names select the cases of the switch in the test below. The last one has no case of
    /// its own and is handled by the default branch.
    /// </summary>
    public static TheoryData<string> HostileSettingsFiles() => new() { "folder", "huge", "long value", "too much in all" };

    // Files the game never writes, found where the settings live: each start must still come up, keep what it
    // can, and save a good file again.
    [Theory]
    [MemberData(nameof(HostileSettingsFiles))]
    public void ASettingsFileTheGameCannotUseIsAFallbackNeverAFailedStart(string kind)
    {
        string path = FilePath("settings.json");
        // One character over the limit for a single value, while the file as a whole stays small
        // enough to read.
        string quote = new('x', StoredSettings.MAX_STRING_LENGTH + 1);
        // These two kinds can't be read at all and are moved aside with an error. The others are
        // read with a warning, and "Nickname" survives.
        bool keptAside = kind is "folder" or "huge";
        switch (kind)
        {
            case "folder":
                Directory.CreateDirectory(Path.Combine(path, "inside"));
                break;
            case "huge":
                // The filler alone is as long as the file limit, so the JSON around it pushes the
                // file over.
                File.WriteAllText(path, "{\"strings\":{\"Nickname\":\"Ann\",\"Big\":\"" + new string('x', (int)StoredSettings.MAX_FILE_BYTES) + "\"}}");
                break;
            case "long value":
                File.WriteAllText(path, "{\"strings\":{\"Nickname\":\"Ann\",\"Big\":\"" + quote + "\"}}");
                break;
            default:
                // Twenty values of 60,000 characters add up to 1,200,000, so here it is the sum
                // that is too much. "Nickname" comes first in the file and must be kept.
                string values = string.Join(",", Enumerable.Range(0, 20).Select(i => $"\"Big{i:D2}\":\"{new string('y', 60_000)}\""));
                File.WriteAllText(path, "{\"strings\":{\"Nickname\":\"Ann\"," + values + "}}");
                break;
        }

        var settings = new StoredSettings(path, mLog);

        // Only a file that cannot be read at all loses its other settings; one bad value costs that value.
        Assert.Equal(keptAside ? "" : "Ann", settings.GetString("Nickname"));
        Assert.False(settings.HasKey("Big"));
        // What was moved aside is a directory in the "folder" case and a file in the "huge" case,
        // so both are looked for.
        Assert.Equal(keptAside, File.Exists(path + ".bad") || Directory.Exists(path + ".bad"));
        Assert.True(mLines.Contains(keptAside ? LogLevel.Error : LogLevel.Warning, "settings file"));
        settings.SetInt("Gems", 3);
        Assert.True(settings.Save());
        var reloaded = new StoredSettings(path, mLog);
        Assert.Equal(3, reloaded.GetInt("Gems"));
        Assert.True(new FileInfo(path).Length < StoredSettings.MAX_FILE_BYTES);
    }

    /// <summary>
    /// Tries a value exactly at the limit and one past it, a key one past its limit, and an empty
    /// key. A refused value leaves a warning in the log and throws nothing.
    /// </summary>
    [Theory]
    [InlineData(10, StoredSettings.MAX_STRING_LENGTH, true)]
    [InlineData(10, StoredSettings.MAX_STRING_LENGTH + 1, false)]
    [InlineData(StoredSettings.MAX_KEY_LENGTH + 1, 1, false)]
    [InlineData(0, 1, false)]
    public void ValuesPastTheBoundsAreRefusedSoTheFileCanAlwaysBeWritten(int keyLength, int valueLength, bool stored)
    {
        string path = FilePath("settings.json");
        var settings = new StoredSettings(path, mLog);
        string key = new('k', keyLength);
        settings.SetString(key, new string('v', valueLength));

        Assert.Equal(stored, settings.HasKey(key));
        Assert.Equal(!stored, mLines.Contains(LogLevel.Warning, "not stored"));
        Assert.True(settings.Save());
        Assert.Equal(stored, new StoredSettings(path, mLog).HasKey(key));
    }

    [Fact]
    public void TheSettingsTakeNoMoreThanTheirBoundInAll()
    {
        var settings = new StoredSettings(FilePath("settings.json"), mLog);
        string value = new('v', StoredSettings.MAX_STRING_LENGTH);
        int stored = 0;
        for (int i = 0; i < 40; i++)
        {
            settings.SetString($"key{i:D2}", value);
            stored += settings.HasKey($"key{i:D2}") ? 1 : 0;
        }
        // The bound counts keys as well as values: "key00" has 5 characters, hence the + 5. The
        // division drops the remainder because an entry is stored whole or not at all.
        Assert.Equal(StoredSettings.MAX_TOTAL_CHARS / (StoredSettings.MAX_STRING_LENGTH + 5), stored);
        // Replacing a value with a shorter one, or deleting one, makes room again.
        settings.SetString("key00", "short");
        // Shrinking key00 frees MAX_STRING_LENGTH - 5 characters, while key39 needs
        // MAX_STRING_LENGTH + 5. The other ten must come from room left over by the loop, which
        // matters if the limits are changed.
        settings.SetString("key39", value);
        Assert.True(settings.HasKey("key39"));
        Assert.True(settings.Save());
    }

    // A write cut short by kill -9 leaves its temporary file; the next start clears it, but never one so young it
    // may be another window's write in progress.
    [Theory]
    [InlineData("settings.json")]
    [InlineData("credentials.json")]
    public void OldTemporaryFilesOfInterruptedSavesAreRemovedOnOpening(string name)
    {
        string path = FilePath(name);
        // The names follow the pattern of the store's own temporary files: a dot, the name of the
        // target file, a GUID and ".tmp". Clean-up depends on that pattern, so a change to it must
        // be made here too.
        string stray = FilePath($".{name}.{Guid.NewGuid():N}.tmp");
        string fresh = FilePath($".{name}.{Guid.NewGuid():N}.tmp");
        string other = FilePath($".other.json.{Guid.NewGuid():N}.tmp");
        foreach (string file in new[] { stray, fresh, other })
        {
            File.WriteAllText(file, "{\"half");
        }
        // Only the stray file has both the right name and enough age, one minute past STRAY_AGE.
        // The fresh one keeps its current time, and the third is an hour old but belongs to
        // another file.
        File.SetLastWriteTimeUtc(stray, DateTime.UtcNow - AtomicFile.STRAY_AGE - TimeSpan.FromMinutes(1));
        File.SetLastWriteTimeUtc(other, DateTime.UtcNow - TimeSpan.FromHours(1));

        if (name == "settings.json")
        {
            _ = new StoredSettings(path, mLog);
        }
        else
        {
            _ = new CredentialStore(path, mLog);
        }

        Assert.Equal((false, true, true), (File.Exists(stray), File.Exists(fresh), File.Exists(other)));
    }

    [Fact]
    public void AFolderInPlaceOfTheCredentialsIsMovedAsideSoTheAccountCanBeKept()
    {
        string path = FilePath("credentials.json");
        Directory.CreateDirectory(Path.Combine(path, "inside"));

        var store = new CredentialStore(path, mLog);

        Assert.True(store.CanStore);
        Assert.True(Directory.Exists(path + ".bad"));
        Assert.True(mLines.Contains(LogLevel.Error, "is a folder"));
        // Both values go in with one call, and Set writes them to disk itself: the store opened
        // next finds them without a separate save.
        Assert.True(store.Set([("GamerID", "id-1"), ("GamerSecret", "s3cr3t")]));
        var reloaded = new CredentialStore(path, mLog);
        Assert.Equal(("id-1", "s3cr3t"), (reloaded.Get("GamerID"), reloaded.Get("GamerSecret")));
    }

    [SkippableFact]
    public void ACredentialsLinkIsNeverFollowedToChangeItsTarget()
    {
        // SkippableFact reports this exception as a skipped test, not as a failure.
        if (OperatingSystem.IsWindows())
        {
            throw new SkipException("file modes and links are Unix things here");
        }
        string target = FilePath("elsewhere.json");
        string path = FilePath("credentials.json");
        File.WriteAllText(target, "{\"GamerSecret\":\"s3cr3t\"}");
        // Lets group and others read the target, so that tightening the mode through the link
        // would show up as a change.
        UnixFileMode open = AtomicFile.USER_ONLY | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
        File.SetUnixFileMode(target, open);
        File.CreateSymbolicLink(path, target);

        var store = new CredentialStore(path, mLog);

        // The link is still followed for reading; only changes to its target are ruled out.
        Assert.Equal("s3cr3t", store.Get("GamerSecret"));
        Assert.Equal(open, File.GetUnixFileMode(target));
        Assert.True(mLines.Contains(LogLevel.Warning, "symbolic link"));
        // A save puts a user-only file of ours where the link was; the target keeps its bytes.
        Assert.True(store.Set("GamerSecret", "n3w"));
        Assert.Null(new FileInfo(path).LinkTarget);
        Assert.Equal(AtomicFile.USER_ONLY, File.GetUnixFileMode(path));
        Assert.Equal("{\"GamerSecret\":\"s3cr3t\"}", File.ReadAllText(target));
    }

    [Fact]
    public void AProfileIsLockedWhileOneWindowHoldsItAndFreedWhenItLetsGo()
    {
        var profile = DataFolder.At(mFolder, "alice");
        Assert.True(ProfileLock.TryTake(profile, out ProfileLock? first, out _));

        // The second attempt comes from the same process and must fail as well, so the lock can't
        // depend on the holder being another process.
        Assert.False(ProfileLock.TryTake(DataFolder.At(mFolder, "alice"), out ProfileLock? second, out string reason));
        Assert.Null(second);
        Assert.Contains("another Hexlords window", reason);
        // Other profiles, and the default one beside them, are not held by alice's lock.
        Assert.True(ProfileLock.TryTake(DataFolder.At(mFolder, "bob"), out ProfileLock? bob, out _));
        // Without a name, the data folder is the root that holds the "profiles" directory. It has
        // a lock of its own, although alice's folder lies inside it.
        Assert.True(ProfileLock.TryTake(DataFolder.At(mFolder), out ProfileLock? root, out _));

        first!.Dispose();
        Assert.True(ProfileLock.TryTake(profile, out ProfileLock? again, out _));
        // The remaining locks are released before the test ends, because an open lock file could
        // keep Dispose from deleting the folder on Windows.
        again!.Dispose();
        bob!.Dispose();
        root!.Dispose();
    }

    [Fact]
    public void CredentialsAreUserOnlyAndACorruptedFileStartsEmpty()
    {
        string path = FilePath("credentials.json");
        var store = new CredentialStore(path, mLog);
        Assert.True(store.Set("GamerSecret", "s3cr3t"));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(AtomicFile.USER_ONLY, File.GetUnixFileMode(path));
            // Loosens the mode on purpose: opening the store again, without any save, must bring
            // it back to user-only.
            File.SetUnixFileMode(path, AtomicFile.USER_ONLY | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        }

        var reloaded = new CredentialStore(path, mLog);
        Assert.Equal("s3cr3t", reloaded.Get("GamerSecret"));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(AtomicFile.USER_ONLY, File.GetUnixFileMode(path));
        }

        // Cuts the JSON off after the key. The store must then start without the secret and keep
        // the damaged file aside.
        File.WriteAllText(path, "{\"GamerSecret\": ");
        var corrupted = new CredentialStore(path, mLog);
        Assert.Null(corrupted.Get("GamerSecret"));
        Assert.True(File.Exists(path + ".bad"));
        // Covers the log of the whole test, including the load of the damaged file: the secret
        // must not appear in any message.
        Assert.DoesNotContain(mLines.Entries, line => line.Message.Contains("s3cr3t"));
    }

    /// <summary>
    /// Letters, digits, "_" and "-" pass. An empty name, path separators, dots that lead upwards
    /// and non-ASCII letters are refused.
    /// </summary>
    [Theory]
    [InlineData("alice", true)]
    [InlineData("bot_2-b", true)]
    [InlineData("", false)]
    [InlineData("../escape", false)]
    [InlineData("a/b", false)]
    [InlineData("名字", false)]
    public void ProfileNamesCannotLeaveTheDataFolder(string name, bool valid)
    {
        Assert.Equal(valid, DataFolder.IsValidProfileName(name));
        if (valid)
        {
            var folder = DataFolder.At(mFolder, name);
            Assert.Equal(Path.Combine(mFolder, "profiles", name), folder.Path);
        }
        else
        {
            // At refuses a bad name itself, so a caller that skips IsValidProfileName still can't
            // get a folder outside the root.
            Assert.Throws<ArgumentException>(() => DataFolder.At(mFolder, name));
        }
    }

    [Fact]
    public void TheProfileComesFromTheCommandLineAndFilesStayInsideTheFolder()
    {
        Assert.Equal("two", DataFolder.ProfileFromArgs(new[] { "--windowed", "800x600", "--profile", "two" }));
        Assert.Equal("three", DataFolder.ProfileFromArgs(new[] { "--profile=three" }));
        // The flag without a value after it counts as no profile and gives null instead of an
        // exception.
        Assert.Null(DataFolder.ProfileFromArgs(new[] { "--profile" }));
        var folder = DataFolder.At(mFolder);
        Assert.Equal(Path.Combine(mFolder, "cookie.dat"), folder.File("cookie.dat"));
        // File names are checked as well as profile names: a name that climbs out of the folder
        // throws.
        Assert.Throws<ArgumentException>(() => folder.File("../cookie.dat"));
    }

    [Fact]
    public void ClientsOfAHarnessHaveSeparateDataFoldersAndSettingsAreSavedOnShutdown()
    {
        string settingsPath;
        using (var harness = new Harness(2))
        {
            Assert.NotEqual(harness[0].App.DataFolder.Path, harness[1].App.DataFolder.Path);
            harness[0].App.Settings.SetInt("Matches", 3);
            settingsPath = harness[0].App.Settings.FilePath;
            // Nothing has called Save, so the value read next can only have been written by this
            // Dispose. The harness is disposed later, with this client already shut down.
            harness[0].App.Dispose();
            Assert.Equal(3, new StoredSettings(settingsPath, mLog).GetInt("Matches"));
        }
        // Disposing the harness deletes the clients' data, which is why the file has to be read
        // inside the block above.
        Assert.False(File.Exists(settingsPath));
    }
}
