namespace Hexlords.Backend.Storage;

/// <summary>
/// Moves a damaged SQLite file (with its -wal and -shm companions) aside as "NAME.bad", or "NAME.bad.2" and on
/// when that name is taken, so a fresh database can start in its place and the old one stays for inspection.
/// </summary>
internal static class CorruptDatabase
{
    private static readonly string[] COMPANIONS = ["-wal", "-shm"];

    /// <summary>Moves the files and answers the new name of the database file.</summary>
    public static string SetAside(string path)
    {
        string full = Path.GetFullPath(path);
        string target = full + ".bad";
        for (int n = 2; File.Exists(target) || COMPANIONS.Any(c => File.Exists(target + c)); n++)
        {
            target = full + ".bad." + n;
        }

        File.Move(full, target);
        foreach (string companion in COMPANIONS)
        {
            if (File.Exists(full + companion))
            {
                File.Move(full + companion, target + companion);
            }
        }

        return target;
    }
}
