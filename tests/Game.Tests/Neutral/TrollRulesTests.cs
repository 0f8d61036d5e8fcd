using System.Numerics;

namespace Hexlords.Game.Tests.Neutral;

public class TrollRulesTests
{
    private static readonly Vector3 HOME = new(2f, 3f, 0f);

    public static IEnumerable<object[]> Cases()
    {
        // position (from home), target (from home) or null, state, going back → direction x sign, still going back
        yield return new object[] { 17f, 25f, SoldierState.Moving, false, 1f, false };      // within the limit: chases
        yield return new object[] { 18f, 25f, SoldierState.Moving, false, -1f, true };      // lured past it: home
        yield return new object[] { 10f, 14f, SoldierState.Moving, true, -1f, true };       // walking home: ignores lords
        yield return new object[] { 0.5f, 5f, SoldierState.Moving, true, 0f, false };      // home: guarding again
        yield return new object[] { 10f, 12f, SoldierState.Attacking, false, 0f, false };   // fighting: stands
        yield return new object[] { 18f, 19f, SoldierState.Attacking, false, 0f, true };    // fighting past the limit
        yield return new object[] { 5f, null!, SoldierState.Moving, false, -1f, false };    // nobody in sight: home
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void ATrollGuardsChasesAndWalksHome(float at, float? target, SoldierState state, bool goingBack, float expectedX, bool expectedBack)
    {
        Vector3? seen = target is { } t ? HOME + new Vector3(t, 0f, 0f) : null;
        (Vector3 direction, bool back) = TrollRules.Step(HOME, HOME + new Vector3(at, 0f, 0f), seen, state, goingBack, Vector3.UnitY);
        Assert.Equal(expectedX, direction.X, 3);
        Assert.Equal(0f, direction.Y, 3);
        Assert.Equal(expectedBack, back);
    }
}
