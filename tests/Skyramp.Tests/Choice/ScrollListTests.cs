/*
 * Checks a scrolling list that keeps row objects only for the part in its window and reuses them
 * as it scrolls. List builds a small canvas with a hidden template row, and RefreshItemCount and
 * SetScrollOffset then drive the list. Shown reads back which indexes are on display and checks
 * each row's position on the way. JournalItem counts the calls the list makes, which shows whether
 * a row was made anew or reused.
 */
using System.Numerics;
using Skyramp.Engine;
using Skyramp.Engine.UI;
using Skyramp.Game;
using Skyramp.Tests.UI;

namespace Skyramp.Tests.Choice;

/// <summary>An entry that records what the list told it.</summary>
public sealed class JournalItem : MonoBehaviour, ScrollListEnhancement.IItem
{
    /// <summary>
    /// -1 while the object shows no row, so a released object left among the visible ones turns up
    /// as -1 in Shown.
    /// </summary>
    public int Index = -1;
    public int Spawns, Invisibles;
    public RectTransform RootRectTransform => (RectTransform)Transform;
    public void OnSpawn() => Spawns++;
    public void OnVisible(int index) => Index = index;
    public void OnInvisible()
    {
        Invisibles++;
        Index = -1;
    }
    public void OnDispose() { }
}

public class ScrollListTests
{
    /// <summary>Rows 100 high with gaps of 20 under a top padding of 10, in a 500-unit window.</summary>
    private static ScrollListEnhancement List(bool withItem = true)
    {
        var canvas = UITestKit.RootCanvas();
        var view = UIFactory.Rect("View", canvas.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 500));
        var content = UIFactory.Rect("Content", view, new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 1));
        var template = UIFactory.Rect("Row", content, new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(600, 100), new Vector2(0, 1));
        if (withItem) template.GameObject.AddComponent<JournalItem>();
        // The template stays inactive and only its clones are shown.
        template.GameObject.SetActive(false);
        var list = view.GameObject.AddComponent<ScrollListEnhancement>();
        list.scrollViewRoot = view;
        list.scrollContentRoot = content;
        list.listTemplateRectTransform = template;
        list.itemSize = new Vector2(600, 100);
        list.space = 20;
        list.padding = new ScrollListEnhancement.Padding { top = 10 };
        return list;
    }

    /// <summary>
    /// Walks the visible rows from first to last, so comparing the result with Range checks their
    /// order as well as their indexes.
    /// </summary>
    private static int[] Shown(ScrollListEnhancement list)
    {
        var result = new List<int>();
        for (var n = list.VisibleItems.First; n != null; n = n.Next)
        {
            var item = (JournalItem)n.Value;
            Assert.True(item.GameObject.ActiveSelf);
            // Each row stands where its index says.
            Assert.Equal(list.ItemPosition(item.Index), item.RootRectTransform.AnchoredPosition);
            result.Add(item.Index);
        }
        return result.ToArray();
    }

    /// <summary>
    /// Both ends are included: Range(0, 5) gives six numbers.
    /// </summary>
    private static int[] Range(int from, int to) => Enumerable.Range(from, to - from + 1).ToArray();

    [Fact]
    public void OnlyTheRowsInTheWindowExist_AndScrollingRecyclesThem()
    {
        using var t = new TestHost();
        var list = List();
        list.RefreshItemCount(100);
        // Row i starts at 10 + 120 * i. The window ends at 500, and (500 - 10) / 120 = 4.08 rounds
        // up to 5, so the list keeps one row past the edge.
        Assert.Equal(Range(0, 5), Shown(list));
        Assert.Equal(6, list.CreatedCount);
        // A hundred rows have only 99 gaps between them: 10 + 10000 + 1980 = 11990.
        Assert.Equal(10 + 100 * 100 + 20 * 99, list.scrollContentRoot!.SizeDelta.Y);

        list.SetScrollOffset(130);
        Assert.Equal(Range(1, 6), Shown(list));
        Assert.Equal(6, list.CreatedCount); // row 0's object now shows row 6

        // Far down and back: the right rows, and never more objects than one window needs.
        foreach (float offset in new[] { 5000f, 11000f, 2400f, 0f })
        {
            list.SetScrollOffset(offset);
            // At offset 2400 this gives 2390 / 120 = 19.9, so 19, and the end is 2890 / 120 =
            // 24.08, so 25: seven rows, the largest window here. At offset 0 the quotient is
            // negative and is clamped to row 0.
            int start = Math.Clamp((int)MathF.Floor((offset - 10) / 120), 0, 99);
            int end = Math.Min(99, (int)MathF.Ceiling((offset + 500 - 10) / 120));
            Assert.Equal(Range(start, end), Shown(list));
        }
        Assert.True(list.CreatedCount <= 7, $"{list.CreatedCount} rows created");
    }

    [Fact]
    public void AnEmptyList_ReleasesEveryRow_AndGrowingAgainReusesThem()
    {
        using var t = new TestHost();
        var list = List();
        list.RefreshItemCount(3);
        Assert.Equal(Range(0, 2), Shown(list));
        // Copied, because the list's own collection is emptied by the next refresh.
        var objects = list.VisibleItems.ToList();

        list.RefreshItemCount(0);
        Assert.Empty(Shown(list));
        Assert.All(objects, o => Assert.False(((JournalItem)o).GameObject.ActiveSelf));
        Assert.All(objects, o => Assert.Equal(1, ((JournalItem)o).Invisibles));

        list.RefreshItemCount(50);
        Assert.Equal(Range(0, 5), Shown(list));
        // Three objects are reused and three are new. Spawns stays at 1 for the old ones, since
        // reuse does not spawn them again.
        Assert.Equal(6, list.CreatedCount);
        Assert.All(objects, o => Assert.Equal(1, ((JournalItem)o).Spawns));
    }

    [Fact]
    public void ATemplateWithoutAnEntry_IsNamedInTheError()
    {
        using var t = new TestHost();
        var list = List(withItem: false);
        // One row is enough: the entry is looked for on the clone, hence the name Row(Clone) in
        // the message.
        var e = Assert.Throws<GameLogicException>(() => list.RefreshItemCount(1));
        Assert.Equal("game object Row(Clone) have no component: IItem", e.Message);
    }
}
