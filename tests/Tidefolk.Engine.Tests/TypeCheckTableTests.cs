using Tidefolk.Engine;

namespace Tidefolk.Engine.Tests;

/// <summary>The runtime's table of type checks is grown to its full size before play, so a cast play meets for the first
/// time never allocates (the table doubled in a random frame of some runs: 24 or 48 KB).</summary>
public class TypeCheckTableTests
{
    [Fact]
    public void AfterStartUpNewTypeChecksAllocateNothing()
    {
        using var host = PhysicsKit.Host(1f / 60f);
        // As many pairs as the full table has entries: a table grown by them cannot grow again.
        Assert.True(TypeCheckTable.pairsChecked >= TypeCheckTable.FullSize, $"{TypeCheckTable.pairsChecked} pairs checked");
        // Pairs no one has checked before in this process: this test assembly's types against targets of their own.
        var types = typeof(TypeCheckTableTests).Assembly.GetTypes();
        Type[] targets = [typeof(IAsyncResult), typeof(ICustomFormatter), typeof(IFormatProvider), typeof(System.Collections.IStructuralEquatable),
            typeof(System.Collections.IEqualityComparer), typeof(System.ComponentModel.INotifyPropertyChanged), typeof(System.Collections.Specialized.INotifyCollectionChanged), typeof(IUtf8SpanFormattable)];
        int yes = 0;
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        foreach (var target in targets)
            foreach (var t in types)
                if (!t.ContainsGenericParameters && target.IsAssignableFrom(t)) yes++;
        long used = GC.GetAllocatedBytesForCurrentThread() - b0;
        Assert.True(used == 0, $"{types.Length * targets.Length} new type checks allocated {used} B ({yes} held)");
    }
}
