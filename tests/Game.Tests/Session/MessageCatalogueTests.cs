using System.Reflection;

namespace Hexlords.Game.Tests.Session;

/// <summary>
/// The catalogue, the names and the handler tables must agree: a name that no table handles wastes a wire index,
/// and a handled name missing from the catalogue can never be sent.
/// </summary>
public class MessageCatalogueTests
{
    // Every table of the game is a static field of the component that handles the calls.
    private static IReadOnlyList<(string Owner, RemoteCallTable Table)> HandlerTables() =>
        typeof(Game).Assembly.GetTypes()
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly))
            .Where(f => typeof(RemoteCallTable).IsAssignableFrom(f.FieldType))
            .Select(f => (f.DeclaringType!.Name, (RemoteCallTable)f.GetValue(null)!))
            .ToList();

    private static IReadOnlyList<string> DeclaredNames() =>
        typeof(MessageNames).GetFields(BindingFlags.Static | BindingFlags.Public)
            .Where(f => f.IsLiteral && f.FieldType == typeof(string))
            .Select(f => (string)f.GetRawConstantValue()!)
            .ToList();

    [Fact]
    public void EveryHandledNameIsInTheCatalogueAndEveryCatalogueNameIsHandled()
    {
        IReadOnlyList<(string Owner, RemoteCallTable Table)> tables = HandlerTables();
        Assert.Contains(tables, t => t.Owner == nameof(Player));
        Assert.Contains(tables, t => t.Owner == nameof(Building));

        string[] unlisted = tables.SelectMany(t => t.Table.Names.Where(n => !MessageCatalogue.NAMES.Contains(n))
            .Select(n => $"{t.Owner}.{n}")).ToArray();
        Assert.True(unlisted.Length == 0, "handled but not in the catalogue: " + string.Join(", ", unlisted));

        string[] unhandled = MessageCatalogue.NAMES.Where(n => !tables.Any(t => t.Table.Handles(n))).ToArray();
        Assert.True(unhandled.Length == 0, "in the catalogue but handled nowhere: " + string.Join(", ", unhandled));
    }

    [Fact]
    public void TheCatalogueListsEveryDeclaredNameOnce()
    {
        Assert.Equal(MessageCatalogue.NAMES.Count, MessageCatalogue.NAMES.Distinct().Count());
        Assert.Equal(DeclaredNames().OrderBy(n => n, StringComparer.Ordinal),
            MessageCatalogue.NAMES.OrderBy(n => n, StringComparer.Ordinal));
    }
}
