/*
 * Drives a SettledPrefix with lists of item keys, one call per frame, and checks the pair it
 * answers: how many leading items come from the kept picture, and how many to keep now, or -1 for
 * none. Frames repeats one list and returns just the last answer. The prefix remembers earlier
 * calls, so their order and number within a test decide the result.
 */
using Thudsphere.Engine.UI;

namespace Thudsphere.Tests.Engine.UI;

/// <summary>Which leading run of a draw list may be drawn from a kept picture, frame by frame.</summary>
public sealed class SettledPrefixTests
{
    private readonly SettledPrefix _prefix = new();

    /// <summary>Runs frames with the same keys and returns the last frame's answer.</summary>
    private (int FromPicture, int KeepAt) Frames(int count, ulong[] keys, int least = 1)
    {
        (int, int) answer = default;
        for (int i = 0; i < count; i++) answer = _prefix.Next(keys, least);
        return answer;
    }

    [Fact]
    public void A_still_list_is_kept_once_settled_and_then_drawn_from_the_picture()
    {
        ulong[] keys = [1, 2, 3];
        Assert.Equal((0, -1), Frames(SettledPrefix.SettleFrames, keys));
        // Keeping falls on the call after SettleFrames unchanged ones, and that frame itself still
        // draws all three items live.
        Assert.Equal((0, 3), Frames(1, keys));
        Assert.Equal((3, -1), Frames(5, keys));
    }

    [Fact]
    public void A_changing_item_ends_the_kept_run_and_what_lies_over_it_is_drawn_live()
    {
        for (ulong frame = 0; frame < 20; frame++)
        {
            // The third key differs on each call, so the run stops at 2 although the fourth key
            // stays the same.
            var answer = _prefix.Next([1, 2, 100 + frame, 4], 1);
            if (frame == SettledPrefix.SettleFrames) Assert.Equal((0, 2), answer);
            if (frame > SettledPrefix.SettleFrames) Assert.Equal((2, -1), answer);
        }
    }

    [Fact]
    public void A_change_inside_the_kept_run_draws_it_all_live_until_it_settles_again()
    {
        Frames(SettledPrefix.SettleFrames + 2, [1, 2, 3]);
        // Item 1 is still settled, so a run of one is kept at once, while 9 and 3 must wait.
        Assert.Equal((0, 1), _prefix.Next([1, 9, 3], 1));
        Assert.Equal((1, -1), Frames(SettledPrefix.SettleFrames - 1, [1, 9, 3]));
        Assert.Equal((1, 3), Frames(1, [1, 9, 3]));
    }

    [Fact]
    public void A_run_grows_when_an_item_over_it_settles()
    {
        for (ulong frame = 0; frame < 12; frame++) _prefix.Next([1, 2, 100 + frame], 1);
        Assert.Equal((2, -1), Frames(SettledPrefix.SettleFrames, [1, 2, 7]));
        Assert.Equal((2, 3), Frames(1, [1, 2, 7]));
    }

    [Fact]
    public void A_run_shorter_than_the_least_asked_is_never_kept_and_a_shorter_list_drops_the_picture()
    {
        for (ulong frame = 0; frame < 20; frame++) Assert.Equal((0, -1), _prefix.Next([1, 100 + frame, 3], 2));
        Frames(SettledPrefix.SettleFrames + 2, [1, 2, 3], least: 2);
        Assert.Equal((0, -1), _prefix.Next([1, 2], 3));
        Assert.Equal(0, _prefix.KeptCount);
    }

    [Fact]
    public void Forgetting_the_picture_keeps_it_anew_from_settled_items()
    {
        Frames(SettledPrefix.SettleFrames + 2, [1, 2]);
        _prefix.Forget();
        // Forgetting drops the picture but not the settling, so the very next call keeps both
        // items.
        Assert.Equal((0, 2), _prefix.Next([1, 2], 1));
    }
}
