/*
 * Checks the lucky box at two levels: the pure ordering of drawable cars, and whole draws played
 * through the real forms. The draw tests start an UnlockSession from a written save, reach the box
 * with OpenFromTheMainForm, and press buttons with Click, which steps the host's frames. Each draw
 * is then followed by stepping until the session data, the form, the banner or the ramp shows the
 * expected state, so the order of the waits matters.
 */
using System.Numerics;
using Skyramp.Engine.UI;
using Skyramp.Game;
using Skyramp.Tests.MainFormTests;
using Table;

namespace Skyramp.Tests.CarUnlock;

/// <summary>The lucky box through the main form's button and a scripted pointer: the draw, the light, the prize and its car on the ramp.</summary>
public class LuckyBoxTests
{
    [Fact]
    public void DrawableCars_ByOrderInTheBox_EqualOrdersById_UnlockedOnesLeftOut()
    {
        // The index gives the id, so orders 3, 1, 2, 6, 5, 4, 1 belong to cars 10 to 16. Cars 11
        // and 16 share order 1 and fall back to id order; car 15 (order 4) is unlocked and car 1
        // is not in the box, which leaves 11, 16, 12, 10, 14, 13.
        int[] orders = { 3, 1, 2, 6, 5, 4, 1 };
        var rows = orders.Select((o, i) => new CarTable.Value { Id = 10 + i, AvaliableInLuckyBox = true, OrderInLuckyBox = o }).ToList();
        rows.Insert(0, new CarTable.Value { Id = 1, AvaliableInLuckyBox = false });
        var cars = LuckyBoxForm.DrawableCars(rows, id => id == 15);
        Assert.Equal(new[] { 11, 16, 12, 10, 14, 13 }, cars.Select(c => c.Id));
    }

    /// <summary>The lucky box button is hidden on the first map.</summary>
    private const string NotTutorial = "\"currentMapLevel\": 2, \"unlockedMaxMapLevel\": 2";

    private static void Click(UnlockSession s, Button button)
    {
        // The press and the release each get their own frame, so the UI can see the pointer down
        // before it goes up.
        s.T.Input.PressPointer(MainFormFixture.ScreenCenter((RectTransform)button.Transform));
        s.T.Step();
        s.T.Input.ReleasePointer();
        s.T.Step();
    }

    private static LuckyBoxForm OpenFromTheMainForm(UnlockSession s)
    {
        s.UntilReady();
        var main = UIUtility.GetForm<MainForm>(FormType.MainForm)!;
        // Click aims at where the button is at that moment, so the form must have stopped sliding
        // first.
        s.T.RunUntil(() => !main.IsSliding, 120, "main form in place");
        Click(s, main.luckyBoxButton!);
        s.T.RunUntil(() => UIUtility.IsFormOpened(FormType.LuckyBoxForm), 60, "lucky box open");
        s.T.StepSeconds(0.4f);
        return UIUtility.GetForm<LuckyBoxForm>(FormType.LuckyBoxForm)!;
    }

    [Fact]
    public void Draws_TheLightHopsOverUndrawnBoxes_WinTheCarsInOrder_EachBecomesTheCarOnTheRamp()
    {
        using var s = new UnlockSession("\"unlockedCarIds\": [1], \"currentCarId\": 1, \"sheepCoin\": 9, " + NotTutorial);
        var form = OpenFromTheMainForm(s);
        Assert.Equal(4, form.NotBeDrewBoxCount);
        Assert.True(form.drawOnceButton!.Interactable);

        // No box has index -1, and only indexes from 0 up are collected in lit, so the first pass
        // has no earlier box to avoid.
        int previousBox = -1;
        // The box gives its cars in the table's box order.
        var firstTwo = CarTable.valueList.Where(c => c.AvaliableInLuckyBox).OrderBy(c => c.OrderInLuckyBox).Select(c => c.Id).Take(2).ToArray();
        foreach (int expected in firstTwo)
        {
            int coins = s.Data.SheepCoinCount;
            var lit = new HashSet<int>();
            Click(s, form.drawOnceButton);
            Assert.True(form.IsDrawing);
            Assert.Equal(coins - LuckyBoxForm.DrawCost, s.Data.SheepCoinCount);
            // The condition runs repeatedly while the light moves, so it also gathers the lit
            // boxes and checks that exactly one is highlighted. It ends once the prize is
            // unlocked, with the light resting on the winning box.
            s.T.RunUntil(() =>
            {
                if (form.CurrentHighlightBoxIndex >= 0)
                {
                    lit.Add(form.CurrentHighlightBoxIndex);
                    Assert.Equal(1, form.boxes.Count(b => b.IsHighlighted));
                }
                return s.Data.IsCarUnlocked(expected);
            }, 60 * 6, "the prize");
            Assert.True(lit.Count >= 2, "the light did not hop");
            Assert.DoesNotContain(previousBox, lit);
            int box = form.CurrentHighlightBoxIndex;
            previousBox = box;
            Assert.True(s.Data.IsLuckyBoxDrew(box));
            s.T.RunUntil(() => !form.IsDrawing, 60 * 5, "draw over");
            Assert.Equal(expected, s.Data.CurrentCarId);
            // A shown count of 1 means the previous car has left the ramp as well as the prize
            // having arrived.
            s.T.RunUntil(() => s.Status == GameStatus.Ready && s.CarOnRamp() == (expected, 1), 120, "the prize on the ramp");
            Assert.Equal(expected, UIUtility.GetForm<NewCarUnlockForm>(FormType.NewCarUnlockedForm)?.ShownCarId);
            Assert.False(form.boxes[box].IsHighlighted);
            Assert.NotNull(form.boxes[box].iconImage!.material);
            // Waiting for the banner to close ensures that the next pass reads the banner of its
            // own prize.
            s.T.RunUntil(() => !UIUtility.IsFormOpened(FormType.NewCarUnlockedForm), 60 * 5, "banner gone");
        }
        Assert.Equal(2, form.NotBeDrewBoxCount);

        // 1 sheep coin left, below the cost: the button is greyed and inert.
        Assert.Equal(1, s.Data.SheepCoinCount);
        // Two draws took 9 coins down to 1, so each cost 4 and a third cannot be paid. The click
        // below must therefore neither start a draw nor take a coin.
        Assert.False(form.drawOnceButton.Interactable);
        Assert.NotNull(form.drawOnceButton.targetGraphic!.material);
        Click(s, form.drawOnceButton);
        Assert.False(form.IsDrawing);
        Assert.Equal(1, s.Data.SheepCoinCount);

        Click(s, form.closeButton!);
        s.T.RunUntil(() => !UIUtility.IsFormOpened(FormType.LuckyBoxForm), 60, "closed");
    }

    [Fact]
    public void LastBox_IsDrawnWithoutRunningTheLight_ThenTheDrawIsDisabled()
    {
        // Boxes 0, 1 and 3 are drawn and cars 5, 6 and 7 owned, so only box 2 and car 8 remain.
        using var s = new UnlockSession("\"unlockedCarIds\": [1, 5, 6, 7], \"currentCarId\": 1, \"sheepCoin\": 20, \"drewLuckyBoxIds\": [0, 1, 3], " + NotTutorial);
        var form = OpenFromTheMainForm(s);
        Assert.Equal(1, form.NotBeDrewBoxCount);
        Assert.Equal(new[] { 8 }, form.SortedCanDrawCarValues.Select(c => c.Id));
        Click(s, form.drawOnceButton!);
        // Seeded right after the click, so a light that began on another box, or on none, would
        // also make the set differ from { 2 }.
        var hops = new HashSet<int> { form.CurrentHighlightBoxIndex };
        s.T.RunUntil(() => { hops.Add(form.CurrentHighlightBoxIndex); return s.Data.IsCarUnlocked(8); }, 60, "the last car");
        Assert.Equal(new HashSet<int> { 2 }, hops);
        Assert.True(s.Data.IsLuckyBoxDrew(2));
        var e = Assert.Throws<InvalidOperationException>(form.TranslationToNextHighlightBoxIndex);
        Assert.Equal(LuckyBoxForm.NoUndrawnBoxMessage, e.Message);
        s.T.RunUntil(() => !form.IsDrawing, 60 * 5, "draw over");
        Assert.False(form.drawOnceButton!.Interactable);
        s.T.RunUntil(() => s.CarOnRamp() == (8, 1), 120, "the bus on the ramp");
    }
}
