using Thudsphere.Engine.Physics;

namespace Thudsphere.Tests.Engine.Physics;

public sealed class ContactTableTests
{
    /// <summary>
    /// Pairs coming and going over many steps, with colliders forgotten between steps, against two plain sets:
    /// each touch says whether the pair is new, and between steps the table holds the last step's pairs.
    /// Small ids and much churn, so dead pairs pile up, the table is rebuilt many times and grows.
    /// </summary>
    [Theory]
    [InlineData(0, 12)]     // a few colliders: the same pairs come back often
    [InlineData(0, 400)]    // many: the table grows past its first size
    [InlineData(4000, 60)]  // reserved up front
    public void TouchesAndContentsMatchTheLastStepsPairs(int reserve, int ids)
    {
        var table = new ContactTable();
        if (reserve > 0) table.Reserve(reserve);
        var rng = new Random(ids);
        var last = new HashSet<long>();
        for (int step = 0; step < 600; step++)
        {
            var now = new HashSet<long>();
            int touches = rng.Next(ids * 2);
            for (int t = 0; t < touches; t++)
            {
                int a = 1 + rng.Next(ids), b = 1 + rng.Next(ids);
                if (a == b) continue;
                long key = ContactTable.Key(a, b);
                // each pair once a step, as the broad phase hands them over
                if (!now.Add(key)) continue;
                Assert.Equal(!last.Contains(key), table.Touch(key));
            }
            table.Sweep();
            last = now;
            if (step % 7 == 3)
            {
                int gone = 1 + rng.Next(ids);
                table.Forget(gone);
                last.RemoveWhere(k => (int)(k >> 32) == gone || (int)k == gone);
            }
            Assert.Equal(last.Count, table.Count);
            for (int probe = 0; probe < 20; probe++)
            {
                int a = 1 + rng.Next(ids), b = 1 + rng.Next(ids);
                if (a == b) continue;
                long key = ContactTable.Key(a, b);
                Assert.Equal(last.Contains(key), table.Contains(key));
            }
            foreach (long key in last) Assert.True(table.Contains(key));
        }
    }
}
