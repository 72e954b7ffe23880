/*
 * Checks the cloud record from both ends: what a content save writes under "oc", and what a load
 * puts into the static game variables from "c", "d" and "oc". Each test seeds the variables or
 * player p1's record, runs a profile operation in a headless world, and steps frames so that its
 * awaits can resume before the asserts. Saves are not held here, so they finish without the test
 * completing them.
 */
using Thudsphere.Engine.Services;
using Thudsphere.Game.Scripts;

namespace Thudsphere.Tests.Cloud;

/// <summary>The record's format: the "oc" list a content save writes, and what a load makes of the record.</summary>
public sealed class CloudRecordTests : IDisposable
{
    private readonly CloudWorld _w = new();

    public CloudRecordTests()
    {
        // TheVariables is static and outlives this test's world, so values left by an earlier test
        // would otherwise leak in.
        TheVariables.SetInitialValues();
        _w.Services.CurrentPlayer = "p1";
    }

    public void Dispose() => _w.Dispose();

    private void Run(Func<Task> operation)
    {
        _w.Act(() => _w.World.RunAsync(operation, "test"));
        _w.Frames(2);
    }

    /// <summary>
    /// Digits in owned are table indexes, not ids: index 0 is id "1", 5 is "A" and 6 is "B". "60"
    /// expects "1" then "B", so the table sets the order.
    /// </summary>
    [Theory]
    [InlineData("", new string[0])]
    [InlineData("0123456", new[] { "1", "2", "3", "4", "5", "A", "B" })]
    [InlineData("60", new[] { "1", "B" })]
    [InlineData("52", new[] { "3", "A" })]
    public void The_content_save_lists_each_owned_id_once_in_table_order(string owned, string[] expected)
    {
        // only exactly 1 is owned: the other flags hold values that count as locked
        for (int i = 0; i < 7; i++) ProfileState.SetRight(i, owned.Contains((char)('0' + i)) ? 1 : (i % 2 == 0 ? 2 : -1));
        TheVariables.SaveContent = true;

        _w.Act(_w.Profile.SaveOwnedContent);
        _w.Frames(2);

        var save = Assert.Single(_w.Services.Saves);
        Assert.Equal(["oc"], save.Data.Keys);
        Assert.Equal(expected, save.List("oc"));
        Assert.False(TheVariables.SaveContent);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_load_grants_listed_ids_in_any_order_ignores_other_strings_and_takes_nothing_away(bool fullLoad)
    {
        TheVariables.DragonsRights = 1;
        TheVariables.SkyDiamondRights = 1;
        // "x", "b", " 1" and "" must match no id, so case and spacing count. The ids of the two
        // locally owned items are absent.
        _w.Services.RecordOf("p1")["oc"] = CloudValue.Of(["B", "1", "B", "x", "b", " 1", ""]);

        Run(fullLoad ? _w.Profile.LoadAllAsync : _w.Profile.LoadContentAsync);

        // doggies and purple haze from the record; dragons and sky diamonds owned locally stay owned
        Assert.Equal([1, 1, 0, 0, 0, 1, 1], ProfileState.Rights());
        Assert.Empty(_w.Errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_full_load_takes_coins_and_balance_from_the_record_and_a_record_without_them_leaves_both(bool recordHasMoney)
    {
        // The record's coins are lower (3 against 7) and its diamonds higher (40 against 12), so a
        // load that kept the larger value would fail.
        TheVariables.coins = 7;
        TheVariables.diamonds = 12;
        if (recordHasMoney)
        {
            _w.Services.RecordOf("p1")["c"] = CloudValue.Of(3);
            _w.Services.RecordOf("p1")["d"] = CloudValue.Of(40);
        }

        Run(_w.Profile.LoadAllAsync);

        Assert.Equal(recordHasMoney ? 3 : 7, TheVariables.coins);
        Assert.Equal(recordHasMoney ? 40 : 12, TheVariables.diamonds);
        Assert.Equal([["c", "d"], ["oc"]], _w.Events("cloud").Select(e => e.GetProperty("keys").EnumerateArray().Select(k => k.GetString()!).ToArray()));
    }

    [Fact]
    public void A_value_of_the_wrong_type_ends_the_load_at_that_step_in_the_log()
    {
        _w.Services.RecordOf("p1")["c"] = CloudValue.Of(5);
        // A list cannot be read as an integer. "c" is applied before this step and "oc" is not
        // reached after it, so coins become 5 but id "1" is not granted.
        _w.Services.RecordOf("p1")["d"] = CloudValue.Of(["9"]);
        _w.Services.RecordOf("p1")["oc"] = CloudValue.Of(["1"]);

        _w.Act(() => _w.World.RunAsync(_w.Profile.LoadAllAsync, "full load"));
        _w.Frames(2);

        Assert.Equal(5, TheVariables.coins);
        Assert.Equal(0, TheVariables.DoggiesRights);
        Assert.Contains(_w.Errors, e => e.Message.StartsWith("Unhandled exception in full load: System.InvalidCastException", StringComparison.Ordinal));
    }
}
