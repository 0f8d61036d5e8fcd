namespace Hexlords.Engine;

/// <summary>
/// The client's private folder for settings, credentials, logs and the profile. On Linux it follows XDG:
/// $XDG_DATA_HOME/hexlords, or ~/.local/share/hexlords; elsewhere the platform's application-data folder.
/// A profile (<c>--profile NAME</c>) selects the sub-folder profiles/NAME so that two instances can run side by
/// side. Profile names are letters, digits, '-' and '_' (at most 64), so a name can never leave the folder.
/// </summary>
public sealed class DataFolder
{
    public const string APP_FOLDER = "hexlords";
    public const string PROFILES_FOLDER = "profiles";
    public const int MAX_PROFILE_LENGTH = 64;
    public const string CACHE_FOLDER = "cache";

    private DataFolder(string root, string? profile)
    {
        Root = System.IO.Path.GetFullPath(root);
        Profile = profile;
        Path = profile == null ? Root : System.IO.Path.Combine(Root, PROFILES_FOLDER, profile);
    }

    /// <summary>The folder of all profiles.</summary>
    public string Root { get; }

    public string? Profile { get; }

    /// <summary>This profile's folder.</summary>
    public string Path { get; }

    /// <summary>The user's data folder, with an optional profile.</summary>
    public static DataFolder ForUser(string? profile = null) => At(DefaultRoot(), profile);

    /// <summary>The folder under <paramref name="root"/>, or the user's data folder when none is given.</summary>
    public static DataFolder For(string? root, string? profile) => root == null ? ForUser(profile) : At(root, profile);

    /// <summary>Files shared by every profile of this machine (the drawings' cache); the same for every profile.</summary>
    public string SharedCache => System.IO.Path.Combine(Root, CACHE_FOLDER);

    /// <summary>A data folder under an explicit root (tests, portable installs).</summary>
    public static DataFolder At(string root, string? profile = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        if (profile != null && !IsValidProfileName(profile))
        {
            throw new ArgumentException($"invalid profile name '{profile}': use letters, digits, '-' and '_'", nameof(profile));
        }
        return new DataFolder(root, profile);
    }

    public static bool IsValidProfileName(string name)
    {
        if (name.Length == 0 || name.Length > MAX_PROFILE_LENGTH)
        {
            return false;
        }
        foreach (char c in name)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_'))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The value after "--profile" (or "--profile=NAME") on a command line, or none.</summary>
    public static string? ProfileFromArgs(IReadOnlyList<string> args)
    {
        for (int i = 0; i < args.Count; i++)
        {
            if (args[i] == "--profile" && i + 1 < args.Count)
            {
                return args[i + 1];
            }
            if (args[i].StartsWith("--profile=", StringComparison.Ordinal))
            {
                return args[i]["--profile=".Length..];
            }
        }
        return null;
    }

    public static string DefaultRoot()
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            // XDG says a relative value is invalid and must be ignored.
            if (!string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg))
            {
                return System.IO.Path.Combine(xdg, APP_FOLDER);
            }
            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            return System.IO.Path.Combine(home, ".local", "share", APP_FOLDER);
        }
        string appData = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        return System.IO.Path.Combine(appData, APP_FOLDER);
    }

    /// <summary>Creates the folder (user-only on Unix) if it is missing.</summary>
    public void Ensure()
    {
        if (Directory.Exists(Path))
        {
            return;
        }
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(Path);
        }
        else
        {
            Directory.CreateDirectory(Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    /// <summary>A file in this folder. Only plain file names are accepted, never paths.</summary>
    public string File(string fileName)
    {
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        if (fileName != System.IO.Path.GetFileName(fileName) || fileName == "." || fileName == "..")
        {
            throw new ArgumentException($"'{fileName}' is not a plain file name", nameof(fileName));
        }
        return System.IO.Path.Combine(Path, fileName);
    }

    public override string ToString() => Path;
}
