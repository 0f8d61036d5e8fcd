using System.Globalization;
using Hexlords.Engine;
using Hexlords.Game;

// Saves cookie.dat in the given data folder as fast as it can, each record one match further than the last,
// printing the count after each save, until the process is killed.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Hexlords.ProfileSaveLoop DATA_FOLDER");
    return 2;
}
var app = App.Create(new AppOptions { Name = "saveloop", DataRoot = args[0], ConsoleLog = false, FileLog = false });
using AppScope scope = app.Enter();
var data = CookieData.CreateNew(false, DateTime.Today);
data.Nickname = "Sir Saveloop";
// A long name list makes each write take a while, so the kill often lands inside one.
data.OwnedSkins = string.Concat(Enumerable.Range(0, 20000).Select(i => "Skin" + i.ToString(CultureInfo.InvariantCulture) + ";"));
for (int count = 1; ; count++)
{
    data.PreviousMatches = count;
    if (!DataAccess.SaveCookie(data))
    {
        return 1;
    }
    Console.WriteLine(count.ToString(CultureInfo.InvariantCulture));
}
