/*
 * Checks that scrolling a car or map list that has already been warmed up allocates no managed
 * memory in any measured frame. The test settles the ads, runs the scroller until its rows and
 * caches exist, and then measures each frame on its own.
 */
using Skyramp.Engine;
using Skyramp.Game;

namespace Skyramp.Tests.Choice;

public class ListAllocationTests
{
    [Theory]
    [InlineData(nameof(FormType.ChooseCarForm))]
    [InlineData(nameof(FormType.ChooseLevelForm))]
    public void DraggingAWarmList_AllocatesNothing(string form)
    {
        using var f = new ChoiceFixture();
        // The ads finish loading first: a load failing or completing is an event (a retry is logged, buttons
        // light up), not the list's work.
        Skyramp.Tests.Ads.AdKit.Network.FailLoadChance = 0;
        // The waits come after the failure chance is set to zero, since loads that keep failing
        // would never become ready.
        Skyramp.Tests.Ads.AdKit.WaitRewardReady(f.T);
        Skyramp.Tests.Ads.AdKit.WaitInterstitialReady(f.T);
        ListScroller.UnlockEverything();
        int formType = form == nameof(FormType.ChooseCarForm) ? FormType.ChooseCarForm : FormType.ChooseLevelForm;
        var scroller = new ListScroller(f.T.Host, formType);
        // Warm-up: one-time costs such as creating rows and first use of code fall here, outside
        // the measurement.
        for (int i = 0; i < 800; i++) scroller.Frame();
        int recycled = scroller.Recycled;
        var allocating = new List<string>();
        for (int i = 0; i < 600; i++)
        {
            // The counter covers this thread only, and just the frame call lies between the two
            // readings. The failure text is built after the second one, so it is not charged to
            // any frame.
            long before = GC.GetAllocatedBytesForCurrentThread();
            scroller.Frame();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes > 0) allocating.Add($"frame {i}: {bytes} B");
        }
        // A list that stood still would also allocate nothing, so at least ten changes of first
        // row must happen while measuring.
        Assert.True(scroller.Recycled - recycled >= 10, $"the list scrolled through only {scroller.Recycled - recycled} first rows");
        Assert.Empty(allocating);
    }
}
