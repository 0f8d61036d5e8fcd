/*
 * These tests pin the hexagonal layout that places units around a centre. The first three check
 * the static tables of Formation: which ring a slot is in, how many slots a ring holds, and where
 * each slot lies when neighbours are one unit apart. The others walk a FormationCursor slot by
 * slot and check how the sizes passed to it scale those unit positions. Each cursor starts at slot
 * 0, so the order of the Next and Skip calls decides which slot is tested.
 */
using System.Numerics;

namespace Hexlords.Game.Tests;

public class FormationTests
{
    /// <summary>
    /// The slots are the first and last of each ring: 1 to 6, 7 to 18, 19 to 36, then 37 as the
    /// start of ring 4. An off-by-one at a border fails here.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(6, 1)]
    [InlineData(7, 2)]
    [InlineData(18, 2)]
    [InlineData(19, 3)]
    [InlineData(36, 3)]
    [InlineData(37, 4)]
    public void GetCircleFindsTheRingOfASlot(int slot, int ring)
    {
        Assert.Equal(ring, Formation.GetCircle(slot));
        Assert.Equal(ring, Formation.CIRCLES[slot]);
    }

    [Fact]
    public void EveryRingHoldsSixTimesItsNumberOfSlots()
    {
        for (int c = 1; c < 25; c++)
        {
            // The total up to the previous ring is also the index of this ring's first slot. For c
            // = 2 that gives 7 to 18, which is 12 slots.
            int first = Formation.GetTotalUnits(c - 1);
            int last = Formation.GetTotalUnits(c) - 1;
            Assert.Equal(6 * c, last - first + 1);
            Assert.Equal(c, Formation.CIRCLES[first]);
            Assert.Equal(c, Formation.CIRCLES[last]);
            // The last pass (c = 24) reads slot 1801, so the table must reach into ring 25.
            Assert.Equal(c + 1, Formation.CIRCLES[last + 1]);
        }
        Assert.Equal(19, Formation.GetTotalUnits(2));
    }

    [Fact]
    public void SlotsLieOnTheHexagonalLatticeOneUnitApart()
    {
        float h = Formation.SQRT3ON2;
        AssertNear(new Vector3(0, 0, 0), Formation.POSITIONS[0]);
        AssertNear(new Vector3(1, 0, 0), Formation.POSITIONS[1]);
        AssertNear(new Vector3(0.5f, h, 0), Formation.POSITIONS[2]);
        AssertNear(new Vector3(2, 0, 0), Formation.POSITIONS[7]);
        AssertNear(new Vector3(1.5f, h, 0), Formation.POSITIONS[8]);
        AssertNear(new Vector3(1, 2 * h, 0), Formation.POSITIONS[9]);
        AssertNear(new Vector3(0, 2 * h, 0), Formation.POSITIONS[10]);
        for (int c = 1; c < 12; c++)
        {
            int first = Formation.GetTotalUnits(c - 1);
            int last = Formation.GetTotalUnits(c) - 1;
            for (int i = first; i <= last; i++)
            {
                // The last slot is paired with the first, so the ring must close: in ring 1, slot
                // 6 is compared with slot 1.
                int next = i == last ? first : i + 1;
                Assert.Equal(1f, Vector3.Distance(Formation.POSITIONS[i], Formation.POSITIONS[next]), 3);
            }
        }
    }

    [Fact]
    public void EqualSmallUnitsSpreadRingsByTheirSize()
    {
        // A lord figure and seven soldiers, all of size 0.5.
        var cursor = FormationCursor.Start();
        AssertNear(Vector3.Zero, cursor.Next(0.5f));
        for (int i = 0; i < 6; i++)
        {
            // Ring 1 lies at distance 1 on the lattice, so the length is the spacing itself, here
            // 1.5. Slot 7 lies at 2, hence the 3 below.
            Assert.Equal(1.5f, cursor.Next(0.5f).Length(), 4);
        }
        AssertNear(new Vector3(3, 0, 0), cursor.Next(0.5f));
    }

    [Fact]
    public void ABigUnitWidensTheRingsAroundIt()
    {
        // Lord figure (1), one giant (2) and six soldiers (0.5), in type order.
        var cursor = FormationCursor.Start();
        AssertNear(Vector3.Zero, cursor.Next(1f));
        AssertNear(new Vector3(3, 0, 0), cursor.Next(2f));
        // The giant holds slot 1, so five soldiers fill slots 2 to 6. They keep its spacing of 3
        // despite their own size, and the sixth opens ring 2 at 2 * 3 = 6.
        for (int i = 0; i < 5; i++)
        {
            Assert.Equal(3f, cursor.Next(0.5f).Length(), 4);
        }
        AssertNear(new Vector3(6, 0, 0), cursor.Next(0.5f));
    }

    [Fact]
    public void ADestroyedEntryKeepsItsSlot()
    {
        var cursor = FormationCursor.Start();
        cursor.Next(1f);
        cursor.Skip();
        // Slot 1 was skipped, so this unit lands on slot 2 instead of moving up. Slot then names
        // the next free index, 3.
        AssertNear(Formation.POSITIONS[2] * 2f, cursor.Next(1f));
        Assert.Equal(3, cursor.Slot);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
