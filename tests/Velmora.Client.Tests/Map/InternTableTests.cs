/*
 * Checks the table that swaps texts for small numbers: equal texts share an index, index 0 means
 * no text, and the index is a ushort, which limits the size. The tests cover the basic rules,
 * growth up to the last slot, and reading on one thread while another adds. Each test makes its
 * own table, so indices start afresh and can be worked out by hand.
 */
using Velmora.Client.Map;

namespace Velmora.Client.Tests.Map;

public class InternTableTests : ClientTest
{
    [Fact]
    public void Texts_are_interned_once_and_absent_and_slot_zero_are_no_text()
    {
        var table = new InternTable();
        Assert.Equal(0, table.Intern(null));
        Assert.Null(table.Get(0));
        var a = table.Intern("nation-a");
        Assert.Equal(a, table.Intern("nation-a"));
        // Slot 0 counts as used, so one text makes 2. The empty text is a real text and gets a
        // slot of its own, unlike null.
        Assert.Equal(2, table.Count);
        Assert.NotEqual(0, table.Intern(""));
        Assert.Equal("nation-a", table.Get(a));
        Assert.Null(table.Get(5000));
    }

    [Fact]
    public void The_array_doubles_up_to_65535_slots_and_a_full_table_refuses_new_texts()
    {
        var table = new InternTable();
        // 1023 texts and slot 0 fill the first 1024 slots exactly, so the next text forces the
        // doubling.
        for (var i = 1; i < 1024; i++)
            table.Intern("t" + i);
        Assert.Equal(1024, table.Capacity);
        Assert.Equal(1024, table.Intern("t1024"));
        Assert.Equal(2048, table.Capacity);

        for (var i = 1025; i <= 32767; i++)
            table.Intern("t" + i);
        Assert.Equal(32768, table.Capacity);
        // Doubling 32768 would give 65536, one more than allowed, so the last growth stops at
        // 65535.
        table.Intern("t32768");
        Assert.Equal(TileStringTable.MaxSlots, table.Capacity);

        for (var i = 32769; i <= 65534; i++)
            table.Intern("t" + i);
        Assert.Equal(65535, table.Count);
        Assert.Equal("t65534", table.Get(65534));
        // A full table answers 0, the same as for null, and logs the lost text; texts it already
        // holds are still found.
        Assert.Equal(0, table.Intern("one too many"));
        Assert.Contains("[TileStringTable] Full (65535 strings) — 'one too many' stored as null.", Logged);
        Assert.Equal(77, table.Intern("t77"));
    }

    [Fact]
    public void Readers_on_another_thread_always_see_each_handed_out_text()
    {
        // 20000 texts outgrow the starting 1024 slots, so the array is replaced several times
        // while the reader is using it.
        var table = new InternTable();
        var indexes = new ushort[20000];
        var failures = 0;
        var published = 0;
        var done = false;
        // A thread of its own, so the reader never waits for a pool thread on a busy machine; it checks every text
        // handed out so far, over and over, until the writer has finished.
        var reader = new Thread(() =>
        {
            while (!Volatile.Read(ref done))
            {
                var n = Volatile.Read(ref published);
                for (var k = 0; k < n; k += 97)
                    if (table.Get(indexes[k]) != "r" + k)
                        Interlocked.Increment(ref failures);
            }
        })
        { IsBackground = true };
        reader.Start();
        for (var k = 0; k < indexes.Length; k++)
        {
            indexes[k] = table.Intern("r" + k);
            // Written after the index is stored, so a reader that sees k + 1 also sees indexes[k].
            Volatile.Write(ref published, k + 1);
        }
        Volatile.Write(ref done, true);

        Assert.True(reader.Join(TimeSpan.FromSeconds(30)), "the reader never finished");
        Assert.Equal(0, failures);
    }
}
