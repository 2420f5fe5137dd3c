/*
 * Checks a pool of spare records that hands back the last one returned first, makes a new one when
 * it is empty, and allocates nothing while it has enough of them.
 */
using Game.Core.Cars;

namespace Game.Tests.Run;

public class SpareRecordsTests
{
    [Fact]
    public void Records_made_ahead_and_returned_are_taken_again_first()
    {
        var spares = new SpareRecords<CarStayInfo>(capacity: 4, madeAhead: 2);
        var first = spares.Take();
        var second = spares.Take();
        var made = spares.Take(); // past the made-ahead ones: a new record
        Assert.Equal(3, new[] { first, second, made }.Distinct().Count());
        // The return order matters: made goes in last, so it must come out first.
        spares.Return(first);
        spares.Return(made);
        Assert.Same(made, spares.Take());
        Assert.Same(first, spares.Take());
        Assert.Equal(0, spares.Count);
    }

    [Fact]
    public void Up_to_the_capacity_out_and_back_nothing_is_allocated()
    {
        var spares = new SpareRecords<CarStayInfo>(capacity: 8, madeAhead: 2);
        var outside = new CarStayInfo[8];
        // The pool holds only two records, so the other six are made here, before measuring
        // starts; 2 + 6 fills the capacity of 8 exactly.
        for (int i = 2; i < 8; i++) outside[i] = new CarStayInfo();
        long before = GC.GetAllocatedBytesForCurrentThread();
        outside[0] = spares.Take();
        outside[1] = spares.Take();
        for (int round = 0; round < 3; round++)
        {
            for (int i = 0; i < 8; i++) spares.Return(outside[i]);
            for (int i = 0; i < 8; i++) outside[i] = spares.Take();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
