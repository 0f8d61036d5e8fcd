using Hexlords.Engine;

namespace Hexlords.Game;

/// <summary>
/// The profile file <c>cookie.dat</c> in the client's data folder. A save replaces the whole file at once (a
/// temporary file renamed over it), so a game stopped mid-save keeps the previous record. A file that cannot be
/// read is moved aside as <c>cookie.dat.bad</c> and the game starts a new record in its place; the temporary files
/// of saves that were killed are removed when the profile is read. Nothing here throws at the game: failures are
/// logged.
/// </summary>
public static class DataAccess
{
    public const string COOKIE_FILE = "cookie.dat";

    public static string CookiePath => App.RequireCurrent().DataFolder.File(COOKIE_FILE);

    /// <summary>Writes the record; returns whether it reached the disk.</summary>
    public static bool SaveCookie(CookieData data)
    {
        var app = App.RequireCurrent();
        string path = CookiePath;
        try
        {
            Serialization.Write(path, data);
            return true;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            app.Log.Error($"the profile could not be saved to {path}: {exception.Message}");
            return false;
        }
    }

    /// <summary>The stored record, or none when there is no file or it could not be read (then it is kept aside).</summary>
    public static CookieData? LoadCookie()
    {
        var app = App.RequireCurrent();
        string path = CookiePath;
        // A save killed mid-write leaves its temporary file beside the profile; the profile itself is whole.
        int stray = AtomicFile.RemoveStrayTemporaries(path);
        if (stray > 0)
        {
            app.Log.Info($"removed the temporary files of {stray} unfinished profile save(s) beside {path}");
        }
        if (!File.Exists(path))
        {
            return null;
        }
        try
        {
            return Serialization.Read<CookieData>(path);
        }
        catch (InvalidDataException exception)
        {
            string? bad = AtomicFile.KeepAside(path);
            app.Log.Error($"the profile {path} is damaged ({exception.Message}); it was kept as {bad ?? "(could not be moved)"} and a new profile starts");
            return null;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            app.Log.Error($"the profile {path} could not be read ({exception.Message}); a new profile starts");
            return null;
        }
    }

    /// <summary>Deletes the file if it exists.</summary>
    public static void DeleteCookie()
    {
        string path = CookiePath;
        try
        {
            File.Delete(path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            App.RequireCurrent().Log.Error($"the profile {path} could not be deleted: {exception.Message}");
        }
    }
}
