using Morphrun.Desktop.Rendering;

namespace Morphrun.Desktop.Tests;

public sealed class WarmUpBudgetTests
{
    // After a loading frame's first piece of warm-up work: what may follow within an 8 ms budget.
    [Theory]
    [InlineData(false, 3.0, null, true)]   // an upload while budget is left
    [InlineData(false, 8.0, null, false)]  // none once it is spent
    [InlineData(true, 0.5, null, false)]   // no draw after another piece until one draw is measured
    [InlineData(true, 1.5, 6.3, true)]     // the dearest draw so far still ends within the budget
    [InlineData(true, 1.8, 6.3, false)]    // ... and here it would not
    [InlineData(true, 8.0, 0.1, false)]
    public void A_draw_follows_other_work_only_when_the_dearest_draw_so_far_still_fits(bool draw, double spentMs, double? heaviestMs, bool fits)
    {
        Assert.Equal(fits, SceneRenderer.NextFits(draw, spentMs, 8.0, heaviestMs));
    }
}
