/*
 * Checks the budget that limits how many bytes and how much time texture uploads may take in one
 * frame. Spend and Charge take a Stopwatch timestamp for when the work began, so the tests pretend
 * work took seconds by passing one from the past. Refill starts the next frame. Limits lie whole
 * seconds away from the charged times, so the test's own running time does not tip a result.
 */
using Olvex.View.Desktop.Rendering;

namespace Olvex.View.Desktop.Tests;

public sealed class RenderingUploadBudgetTests
{
    /// <summary>
    /// Long enough that only the bytes can run out.
    /// </summary>
    private static readonly TimeSpan AnHour = TimeSpan.FromHours(1);

    [Fact]
    public void A_frame_spends_its_bytes_once_but_its_first_piece_always_goes()
    {
        var budget = new UploadBudget(1000, AnHour);
        Assert.True(budget.Untouched);
        // 1000 bytes hold two whole rows of 400. Rows only answers and spends nothing, so the
        // calls below all see the full 1000.
        Assert.Equal(2, budget.Rows(400, 10, long.MaxValue));
        Assert.Equal(1, budget.Rows(4000, 10, long.MaxValue));   // a row larger than the budget still goes
        Assert.Equal(3, budget.Rows(100, 3, long.MaxValue));     // never past the rows left
        Assert.Equal(5, budget.Rows(100, 10, 500));              // nor past the band

        // Spending 200 bytes too many is allowed; the overdraft is not carried into the next
        // frame, as BytesLeft is 1000 again after Refill.
        budget.Spend(1200, System.Diagnostics.Stopwatch.GetTimestamp());
        Assert.False(budget.Untouched);
        Assert.True(budget.Exhausted(first: false));
        Assert.False(budget.Exhausted(first: true));

        budget.Refill();
        Assert.False(budget.Exhausted(first: false));
        Assert.Equal(1000, budget.BytesLeft);
        // The running total survives Refill.
        Assert.Equal(1200, budget.UploadedBytes);
    }

    [Fact]
    public void Widening_counts_once_a_frame_lifts_the_bytes_and_unlimited_work_leaves_the_frame_as_it_was()
    {
        long second = System.Diagnostics.Stopwatch.Frequency;
        var budget = new UploadBudget(1000, TimeSpan.FromSeconds(10));
        // Widening twice by 2 gives 20 s, not 40; the checks after 11 s are spent depend on it.
        budget.Widen(2);
        budget.Widen(2);
        budget.Spend(1_000_000, System.Diagnostics.Stopwatch.GetTimestamp());
        Assert.False(budget.Exhausted(first: false));                     // bytes no longer stop it
        budget.Charge(0, System.Diagnostics.Stopwatch.GetTimestamp() - 4 * second);
        Assert.True(budget.HalfLeft);                                      // 4 of a usual 10 s spent
        // Five seconds are now spent, and HalfLeft is measured against the usual 10 s, not the
        // widened 20.
        budget.Charge(0, System.Diagnostics.Stopwatch.GetTimestamp() - 1 * second);
        Assert.False(budget.HalfLeft);
        Assert.True(budget.HasFrameLeft);                                  // 15 of 20 s left
        budget.Charge(0, System.Diagnostics.Stopwatch.GetTimestamp() - 6 * second);
        Assert.False(budget.HasFrameLeft);                                 // 9 left: less than a frame
        Assert.True(budget.Affords(8 * second));
        Assert.False(budget.Affords(10 * second));
        budget.Refill();
        Assert.Equal(1000, budget.BytesLeft);
        Assert.True(budget.HasFrameLeft);

        budget.Spend(600, System.Diagnostics.Stopwatch.GetTimestamp());
        // Bytes count too: 400 left is less than a frame's 1000.
        Assert.False(budget.HasFrameLeft);
        budget.Unlimited(() =>
        {
            budget.Spend(1_000_000, System.Diagnostics.Stopwatch.GetTimestamp());
            Assert.False(budget.Exhausted(first: false));
        });
        Assert.Equal(400, budget.BytesLeft);
        // The total is 1,000,000 + 600 + 1,000,000: unlimited work is counted here though it
        // leaves BytesLeft alone.
        Assert.Equal(2_000_600, budget.UploadedBytes);
    }

    [Fact]
    public void Time_runs_the_budget_out_before_the_bytes_do()
    {
        var budget = new UploadBudget(long.MaxValue / 4, TimeSpan.FromTicks(1));
        // A second is charged against a limit of one tick, 100 ns.
        budget.Charge(0, System.Diagnostics.Stopwatch.GetTimestamp() - System.Diagnostics.Stopwatch.Frequency);
        Assert.True(budget.Exhausted(first: false));
    }

    [Fact]
    public void Work_is_afforded_while_what_it_is_expected_to_take_fits_the_time_left()
    {
        long second = System.Diagnostics.Stopwatch.Frequency;
        var budget = new UploadBudget(long.MaxValue / 4, TimeSpan.FromSeconds(10));
        budget.Charge(0, System.Diagnostics.Stopwatch.GetTimestamp() - 4 * second);
        // Six of the ten seconds are left, so 5 fits and 7 does not.
        Assert.True(budget.Affords(5 * second));
        Assert.False(budget.Affords(7 * second));
        budget.Unlimited(() => Assert.True(budget.Affords(100 * second)));
    }

    [Fact]
    public void A_closed_frame_takes_nothing_more_until_the_next_a_kept_one_is_not_widened_and_start_up_work_still_goes()
    {
        var budget = new UploadBudget(1000, TimeSpan.FromSeconds(10));
        budget.Close();
        // Closing refuses even the first piece, which an overspent frame would still let through.
        Assert.True(budget.Exhausted(first: true));
        Assert.False(budget.Untouched);
        budget.Widen(2);
        Assert.False(budget.Affords(1));
        budget.Refill();
        // KeepUsual comes after Refill and before Widen, which then has no effect on this frame.
        budget.KeepUsual();
        budget.Widen(2);
        Assert.False(budget.Affords(15L * System.Diagnostics.Stopwatch.Frequency));   // still the usual 10 s
        Assert.True(budget.Affords(5L * System.Diagnostics.Stopwatch.Frequency));
        budget.Unlimited(() => Assert.False(budget.Exhausted(first: false)));
        budget.Refill();
        Assert.False(budget.Exhausted(first: true));
        Assert.True(budget.Untouched);
    }
}
