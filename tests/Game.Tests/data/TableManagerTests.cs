/*
 * Tests the TableManager base class and the two kinds of singleton with small types declared here.
 * A test installs a table named Keyed and then reads KeyedTable.Instance, which loads the rows,
 * indexes them by Key() and passes the keyed ones to OperateData. Instances belong to the current
 * World, so World.Create starts afresh, but the static Made counters outlive it, and tests that
 * read them set them to zero first.
 */
using System.Text;
using PulseEngine;

namespace PulseRoad.Tests.data;

/// <summary>
/// A Key() of 0 means no key: the row stays in the list but cannot be looked up by id.
/// </summary>
public class KeyedRow : ITableItem
{
    public int Id;
    public string Name = "";
    public int Key() => Id;
}

public class KeyedTable : TableManager<KeyedRow, KeyedTable>
{
    public static int Made;
    /// <summary>
    /// Field initialisers run before constructor bodies, the base class's included, so the list
    /// exists however early OperateData is called.
    /// </summary>
    public readonly List<int> Operated = new();

    public KeyedTable() => Made++;

    public override string TableName() => "Keyed";

    protected override void OperateData(KeyedRow data) => Operated.Add(data.Id);
}

public class Counter
{
    public static int Made;
    public Counter() => Interlocked.Increment(ref Made);
}

public class ClientCounter
{
    public static int Made;
    /// <summary>
    /// Several threads may get here in the race test; a plain increment could lose a count and hide
    /// a second construction.
    /// </summary>
    public ClientCounter() => Interlocked.Increment(ref Made);
}

public class TableManagerTests
{
    /// <summary>
    /// Uses the same name hash and key as the parser, so the text takes the normal loading path.
    /// </summary>
    static void Install(string text) =>
        BuiltinResources.Override(Const.ResTables + "/" + Global.GetBase64Name("Keyed"),
            Encryption.Encrypt(Encoding.UTF8.GetBytes(text), Const.EncryptionKey));

    public TableManagerTests() => World.Create();

    [Fact]
    public void Rows_are_kept_in_file_order_and_keyed_later_row_wins()
    {
        // The line holding only a tab is not blank: it becomes a row with Id 0 and an empty name,
        // which makes five rows.
        Install("d\tn\nId\tName\n5\tfirst\n0\tnokey\n\t\n5\tsecond\n7\tseven\n");
        var t = KeyedTable.Instance;
        Assert.Equal(5, t.GetAllCount());
        Assert.Equal(new[] { "first", "nokey", "", "second", "seven" }, t.GetAllItem().Select(r => r.Name));
        Assert.Equal("second", t.GetItem(5)!.Name);
        Assert.Null(t.GetItem(0));
        Assert.False(t.ContainsItem(0));
        Assert.Null(t.GetItem(6));
        // Takes a position in the list and not a key, so even the row without a key is found;
        // positions outside the list give null.
        Assert.Equal("nokey", t.GetItemIndex(1)!.Name);
        Assert.Null(t.GetItemIndex(5));
        Assert.Null(t.GetItemIndex(-1));
        // Both rows with id 5 are passed on, although only the later one can be looked up.
        Assert.Equal(new[] { 5, 5, 7 }, t.Operated);   // keyed rows only
        Assert.Same(t.GetAllItem(), t.TableData);
    }

    [Theory]
    [InlineData("d\tn\nId\tName\n1\tA\nx\tB\n")]   // a bad cell fails the whole table
    [InlineData("d\tn\nId\tName\n")]               // too few lines
    [InlineData(null)]                              // no resource
    public void A_table_that_does_not_parse_leaves_an_empty_holder(string? text)
    {
        if (text != null) Install(text);
        // Capture must start before Instance is read, because the error is logged during that
        // first load.
        using var log = Log.Capture();
        var t = KeyedTable.Instance;
        Assert.Empty(t.GetAllItem());
        Assert.Null(t.GetItem(1));
        Assert.True(log.Contains("Error:Table paser err: Keyed is null."));
    }

    [Fact]
    public void Reload_reads_the_table_again_and_forgets_old_keys()
    {
        Install("d\tn\nId\tName\n1\tA\n2\tB\n");
        var t = KeyedTable.Instance;
        // Installing new text does not touch a holder that is already loaded; Reload has to be
        // called.
        Install("d\tn\nId\tName\n3\tC\n");
        t.Reload();
        Assert.Equal("C", t.GetItem(3)!.Name);
        Assert.Null(t.GetItem(2));
        Assert.Equal(1, t.GetAllCount());
        Assert.Equal(new[] { 1, 2 }, t.Operated);      // not called again
    }

    [Fact]
    public void Singletons_are_made_once_per_world()
    {
        Install("d\tn\nId\tName\n1\tA\n");
        KeyedTable.Made = 0;
        Counter.Made = 0;
        var a = KeyedTable.Instance;
        Assert.Same(a, KeyedTable.Instance);
        Assert.Same(Singleton<Counter>.Instance, Singleton<Counter>.Instance);
        Assert.Equal((1, 1), (KeyedTable.Made, Counter.Made));

        World.Create();
        Assert.NotSame(a, KeyedTable.Instance);
        Assert.Equal(2, KeyedTable.Made);
    }

    [Fact]
    public void Client_singleton_is_made_once_even_when_raced()
    {
        ClientCounter.Made = 0;
        var seen = new ClientCounter[16];
        // Sixteen parallel reads try to catch two threads creating the instance at once.
        Parallel.For(0, seen.Length, i => seen[i] = Client.Singleton<ClientCounter>.Instance);
        Assert.Equal(1, ClientCounter.Made);
        Assert.All(seen, s => Assert.Same(seen[0], s));
        // Destroy leaves the instance in place, as the next read shows; a new World is what
        // replaces it.
        Client.Singleton<ClientCounter>.Destroy();
        Assert.Same(seen[0], Client.Singleton<ClientCounter>.Instance);

        World.Create();
        Assert.NotSame(seen[0], Client.Singleton<ClientCounter>.Instance);
    }
}
