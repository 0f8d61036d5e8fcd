/*
 * Checks what is kept on disk: settings, credentials and the data folder with its profiles. The
 * tests write through one store and read through a new one on the same path, so values must come
 * from the file and not from memory. Damaged files, blocked saves and bad names are made on
 * purpose, and the log sink shows what was reported. Each test works in its own temporary folder,
 * made in the constructor and deleted in Dispose.
 */
using Hexlords.Testing;

namespace Hexlords.Engine.Tests;

public sealed class StorageTests : IDisposable
{
    private readonly string mFolder = Path.Combine(Path.GetTempPath(), "hexlords-storage-" + Guid.NewGuid().ToString("N"));
    private readonly Log mLog = new();
    private readonly CaptureLogSink mLines = new();

    public StorageTests()
    {
        Directory.CreateDirectory(mFolder);
        mLog.AddSink(mLines);
    }

    /// <summary>
    /// Needs no check that the folder exists, because the constructor has created it.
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
        // Quotes and non-Latin letters must come back unchanged, so the file has to escape or
        // encode them properly.
        settings.SetString("Nickname", "龙王 \"quoted\"");
        settings.SetString("Region", "eu");
        settings.DeleteKey("Region");
        // NaN has no form in standard JSON. The value is missing after the reload, and the save
        // still succeeds.
        settings.SetFloat("Broken", float.NaN);
        Assert.True(settings.Save());

        var reloaded = new StoredSettings(path, mLog);
        Assert.Equal(250, reloaded.GetInt("Gems"));
        // Compared without a tolerance: the float has to be written with enough digits to read
        // back as the same value.
        Assert.Equal(0.1f, reloaded.GetFloat("Volume"));
        Assert.Equal("龙王 \"quoted\"", reloaded.GetString("Nickname"));
        Assert.False(reloaded.HasKey("Region"));
        Assert.False(reloaded.HasKey("Broken"));
        // Reading a key as another kind gives the default.
        Assert.Equal(7, reloaded.GetInt("Volume", 7));
        Assert.Equal("", reloaded.GetString("Gems"));
        // Saving goes through a temporary file, which must be gone once the save is done.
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

        // One bad entry rejects the whole file; nothing is taken over from the readable part.
        Assert.Equal(0, settings.Count);
        Assert.Equal(5, settings.GetInt("Gems", 5));
        // The damaged file is moved, not copied: the content is found under the .bad name and the
        // old path is free for the next save.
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
        // A folder in the way of the settings file makes the final rename fail.
        string path = FilePath("settings.json");
        // The folder has a child so that it is not empty and cannot simply be replaced by the
        // file.
        Directory.CreateDirectory(Path.Combine(path, "in-the-way"));
        var settings = new StoredSettings(path, mLog);
        settings.SetInt("Gems", 2);

        Assert.False(settings.Save());
        // The settings stay dirty after a failed save, which is what makes the second Save write
        // them.
        Assert.True(settings.IsDirty);
        Assert.True(mLines.Contains(LogLevel.Error, "settings not saved"));
        Assert.Empty(Directory.GetFiles(mFolder, "*.tmp"));

        // With the folder out of the way, the same object saves the value it has held since the
        // failure.
        Directory.Delete(path, recursive: true);
        Assert.True(settings.Save());
        Assert.Equal(2, new StoredSettings(path, mLog).GetInt("Gems"));
    }

    [Fact]
    public void CredentialsAreUserOnlyAndACorruptedFileStartsEmpty()
    {
        string path = FilePath("credentials.json");
        var store = new CredentialStore(path, mLog);
        // Set writes the file itself, so the mode can be checked right after it without a separate
        // save.
        Assert.True(store.Set("GamerSecret", "s3cr3t"));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(AtomicFile.USER_ONLY, File.GetUnixFileMode(path));
            // Opens the file to group and others, so that the next load has something to tighten.
            // Unix file modes are not supported on Windows, hence the platform check.
            File.SetUnixFileMode(path, AtomicFile.USER_ONLY | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        }

        var reloaded = new CredentialStore(path, mLog);
        Assert.Equal("s3cr3t", reloaded.Get("GamerSecret"));
        if (!OperatingSystem.IsWindows())
        {
            // Merely loading the store must bring the mode back to user only.
            Assert.Equal(AtomicFile.USER_ONLY, File.GetUnixFileMode(path));
        }

        // Cut off in the middle of the value, as after an interrupted write.
        File.WriteAllText(path, "{\"GamerSecret\": ");
        var corrupted = new CredentialStore(path, mLog);
        Assert.Null(corrupted.Get("GamerSecret"));
        Assert.True(File.Exists(path + ".bad"));
        // Covers the whole test, including the corrupted load: the secret must not appear in a log
        // message.
        Assert.DoesNotContain(mLines.Entries, line => line.Message.Contains("s3cr3t"));
    }

    [Theory]
    [InlineData("alice", true)]
    [InlineData("bot_2-b", true)]
    [InlineData("", false)]
    [InlineData("../escape", false)]
    [InlineData("a/b", false)]
    [InlineData("名字", false)]
    public void ProfileNamesCannotLeaveTheDataFolder(string name, bool valid)
    {
        // The name becomes part of a path, so separators, dots that lead upwards and the empty
        // name are refused, as are letters outside the plain Latin set used here.
        Assert.Equal(valid, DataFolder.IsValidProfileName(name));
        if (valid)
        {
            DataFolder folder = DataFolder.At(mFolder, name);
            Assert.Equal(Path.Combine(mFolder, "profiles", name), folder.Path);
        }
        else
        {
            // At applies the same rule itself, so a caller that skips the check gets an exception
            // and no folder outside the root.
            Assert.Throws<ArgumentException>(() => DataFolder.At(mFolder, name));
        }
    }

    [Fact]
    public void TheProfileComesFromTheCommandLineAndFilesStayInsideTheFolder()
    {
        Assert.Equal("two", DataFolder.ProfileFromArgs(new[] { "--windowed", "800x600", "--profile", "two" }));
        Assert.Equal("three", DataFolder.ProfileFromArgs(new[] { "--profile=three" }));
        // The flag is the last argument and has no value, which counts as no profile rather than
        // as an error.
        Assert.Null(DataFolder.ProfileFromArgs(new[] { "--profile" }));
        DataFolder folder = DataFolder.At(mFolder);
        Assert.Equal(Path.Combine(mFolder, "cookie.dat"), folder.File("cookie.dat"));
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
            // Disposing the App is what saves: Settings.Save is not called in this test. The file
            // has to be read here, inside the block, while the client's folder still exists.
            harness[0].App.Dispose();
            Assert.Equal(3, new StoredSettings(settingsPath, mLog).GetInt("Matches"));
        }
        // Leaving the block disposes the harness, which removes the clients' data folders. It must
        // also cope with a client whose App is already disposed.
        Assert.False(File.Exists(settingsPath));
    }
}
